namespace Orvel.Engine.Assets;

/// <summary>Where the game's content comes from: a content folder in developer mode, downloaded bundles otherwise.</summary>
/// <remarks>Paths are content paths such as "Assets/Dev/Lua/util/defs.lua"; the path alias makes them reachable without extension.</remarks>
public interface IAssetManager
{
    /// <summary>Registers a function that gives each asset path a second name (the host strips extensions).</summary>
    void SetPathAlias(Func<string, string?> alias);

    bool Exists(string path);

    /// <summary>The text of an asset (UTF-8), or null for a path the manager does not know.</summary>
    string? LoadText(string path);

    /// <summary>The bytes of an asset, or null for a path the manager does not know.</summary>
    byte[]? LoadBytes(string path);
}
