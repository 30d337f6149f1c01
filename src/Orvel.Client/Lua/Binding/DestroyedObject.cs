namespace Orvel.Client.Lua.Binding;

/// <summary>What a handle names after a sweep let go of the destroyed object it stood for.</summary>
internal sealed record DestroyedObject(string TypeName, string Name)
{
    public override string ToString() => $"{Name} ({TypeName}, destroyed)";
}
