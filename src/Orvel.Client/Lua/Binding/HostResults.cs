namespace Orvel.Client.Lua.Binding;

/// <summary>How many values a host function gives back; it picks the cheapest Lua wrapper that passes them on.</summary>
internal enum HostResults
{
    None,
    One,
    Many,
}
