using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua;

/// <summary>A named array of scene objects a <see cref="ScriptBinding"/> copies into a script table as a sequence.</summary>
[AuthoredData]
public sealed class MultipleProperty
{
    public string name = "";

    public SceneObject?[] value = [];

    /// <summary>Kept for the scene authors' tools; the host does not read it.</summary>
    public bool export;
}
