using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua;

/// <summary>One named scene object a <see cref="ScriptBinding"/> copies into a script table.</summary>
[AuthoredData]
public sealed class SingleProperty
{
    public string name = "";

    public SceneObject? value;

    /// <summary>Kept for the scene authors' tools; the host does not read it.</summary>
    public bool export;
}
