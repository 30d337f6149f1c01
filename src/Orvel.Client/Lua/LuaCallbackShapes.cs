using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua;

/// <summary>
/// The shapes of callbacks scripts hand to the host. A script function given where the host takes one of these
/// delegates becomes that delegate; calling it calls the function with the arguments converted as usual.
/// </summary>
/// <remarks>Shapes that name engine types not built yet (sprites, UI events with their own records) join as those types land.</remarks>
public static class LuaCallbackShapes
{
    public static IReadOnlyList<Type> All { get; } =
    [
        typeof(Action),
        typeof(Action<bool>),
        typeof(Action<bool, bool>),
        typeof(Action<string>),
        typeof(Action<double>),
        typeof(Action<float>),
        typeof(Action<int>),
        typeof(Action<int[]>),
        typeof(Action<long>),
        typeof(Action<byte[]>),
        typeof(Action<byte[], string>),
        typeof(Action<Vector2>),
        typeof(Action<float, float>),
        typeof(Action<bool, float>),
        typeof(Action<bool, string>),
        typeof(Action<bool, string[]>),
        typeof(Action<float, string, string>),
        typeof(Action<string, string>),
        typeof(Action<string, string, string>),
        typeof(Action<string[], float[], string[], string>),
        typeof(Action<int, bool>),
        typeof(Action<string, int>),
        typeof(Action<int, string, bool>),
        typeof(Action<int, int, bool>),
        typeof(Action<string, float, string, int, float>),
        typeof(Func<double, double, double>),
        typeof(Func<int, string, bool>),
        typeof(Func<int, int, bool>),
        typeof(Action<Vector3>),
        typeof(Action<Vector2, Vector2>),
        typeof(Action<Vector3, Vector3>),
        typeof(Action<Vector3, bool, bool>),
        typeof(Action<Touch, Touch>),
        typeof(Action<object>),
        typeof(Action<SceneObject>),
        typeof(Action<SceneObject, Vector3>),
        typeof(Action<SceneObject, Vector3, Vector2, Vector3>),
        typeof(Action<string, string, LogLevel>),
        typeof(Action<Node>),
        typeof(Action<Orvel.Engine.UI.UIMesh>),
    ];
}
