using System.Text;

namespace Orvel.Engine.Assets;

/// <summary>What a reader gets to turn an asset's bytes into an object.</summary>
/// <param name="Path">The content path the bytes were found under.</param>
/// <param name="Engine">The engine the manager is attached to, for content that builds scene objects.</param>
public sealed record AssetReadContext(string Path, byte[] Bytes, GameEngine? Engine)
{
    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Bytes.AsSpan(3) : Bytes);

    /// <summary>The engine, for readers of content that cannot be read without one.</summary>
    /// <exception cref="InvalidOperationException">The manager is not attached to an engine.</exception>
    internal GameEngine RequireEngine() => Engine ?? throw new InvalidOperationException("the asset manager is not attached to an engine");
}
