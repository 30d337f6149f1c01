using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua;

/// <summary>A scene object a <see cref="LuaBehaviour"/> hands to its script, under a name.</summary>
[AuthoredData]
public sealed class LuaBinding
{
    public string Name = "";

    public SceneObject? Value;
}
