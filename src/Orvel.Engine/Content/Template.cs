using Orvel.Engine.Scene;

namespace Orvel.Engine.Content;

/// <summary>
/// An object hierarchy kept as data, never run: instantiating it makes an independent live copy whose references
/// between its own objects point inside the copy.
/// </summary>
public sealed class Template
{
    internal Template(string sourcePath, SceneObject root)
    {
        SourcePath = sourcePath;
        Root = root;
    }

    public string SourcePath { get; }

    /// <summary>The detached root; read it, but instantiate to get something that runs.</summary>
    public SceneObject Root { get; }

    public string Name => Root.Name;
}
