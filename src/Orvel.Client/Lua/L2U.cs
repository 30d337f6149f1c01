using System.Numerics;
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Lua.Binding;
using Orvel.Database;
using Orvel.Engine.Core;
using Orvel.Engine.Geometry;
using Orvel.Engine.Physics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua;

/// <summary>
/// What scripts find awkward or slow in Lua: picking, ground-plane and frustum geometry for the battle camera,
/// finding children, damage numbers, the game-server connection, data tables and sprites and rows from bytes.
/// </summary>
/// <remarks>Main thread only; no operation reads state of its own.</remarks>
public static partial class L2U
{
    private static readonly Vector2[] ViewportCorners = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];

    /// <summary>Where the ray through a screen point meets the plane n·p + <paramref name="planeDistance"/> = 0.</summary>
    /// <returns>False, with the origin as position, when the plane is not met in front of the camera.</returns>
    public static bool CameraRaycastToPlane(Camera camera, Vector3 screenPos, Vector3 planeNormal, float planeDistance, out Vector3 position)
    {
        var ray = camera.ScreenPointToRay(screenPos);
        var plane = new InfinitePlane(Vector3.Normalize(planeNormal), planeDistance);
        if (plane.Raycast(ray, out var enter))
        {
            position = ray.GetPoint(enter);
            return true;
        }

        position = Vector3.Zero;
        return false;
    }

    public static bool CameraRaycastToPlane(Camera camera, Vector2 screenPos, Vector3 planeNormal, float planeDistance, out Vector3 position) =>
        CameraRaycastToPlane(camera, new Vector3(screenPos, 0), planeNormal, planeDistance, out position);

    /// <summary>The node of the nearest collider on the named layers under a screen point, seen by the main camera.</summary>
    public static Node? CameraRaycast(Vector3 screenPos, params string[] layerNames) =>
        Raycast(Camera.FindMain(ClientContext.Current.Engine), screenPos, layerNames);

    /// <summary>As <see cref="CameraRaycast"/>, through the camera of the first object with the tag.</summary>
    public static Node? CameraRaycastByTag(Vector3 screenPos, string CameraTag, params string[] layerNames) =>
        Raycast(ClientContext.Current.Engine.FindWithTag(CameraTag)?.GetComponent<Camera>(), screenPos, layerNames);

    /// <summary>Where the line from <paramref name="pos"/> along <paramref name="dir"/> meets the plane y = height.</summary>
    public static Vector3 CalculateInsectionPosition(Vector3 pos, Vector3 dir, float yPlaneHeight)
    {
        var k = (pos.Y - yPlaneHeight) / -dir.Y;
        return pos + (dir * k);
    }

    /// <summary>The point of the plane y = height at the centre of the camera's view.</summary>
    public static Vector3 CalculateFocalPosition(Camera camera, float yPlaneHeight) =>
        CalculateInsectionPosition(camera.Node.Position, camera.Node.Forward, yPlaneHeight);

    /// <summary>Where the camera, keeping its orientation and height, would have <paramref name="focalPos"/> at its centre.</summary>
    public static Vector3 CalculateCameraPositionByFocalPosition(Vector3 focalPos, Camera camera, float yPlaneHeight)
    {
        var forward = camera.Node.Forward;
        var k = (camera.Node.Position.Y - yPlaneHeight) / forward.Y;
        return focalPos + (forward * k);
    }

    /// <summary>The smallest axis-aligned box holding the frustum's footprint on the plane y = height.</summary>
    public static Bounds CalculateFrustumIntersectPlaneBox(Camera camera, float yPlaneHeight)
    {
        var corners = CalculateFrustumIntersectCorners(camera, yPlaneHeight);
        var box = new Bounds(corners[0], Vector3.Zero);
        for (var i = 1; i < corners.Length; i++)
        {
            box.Encapsulate(corners[i]);
        }

        return box;
    }

    /// <summary>The frustum's footprint on the plane y = height, for viewport corners (0,0), (0,1), (1,0), (1,1).</summary>
    public static Vector3[] CalculateFrustumIntersectCorners(Camera camera, float yPlaneHeight)
    {
        var position = camera.Node.Position;
        var corners = new Vector3[ViewportCorners.Length];
        for (var i = 0; i < corners.Length; i++)
        {
            var d = camera.ViewportPointToRay(new Vector3(ViewportCorners[i], 0)).Direction;
            corners[i] = position + (d * ((position.Y - yPlaneHeight) / -d.Y));
        }

        return corners;
    }

    /// <summary>The scene point under a UI element: the screen camera's ray at the element's viewport place, on z = 0 or y = 0.</summary>
    public static Vector3 UIPositionToScenePosition(Vector3 uiWorldPosition, Camera uiCamera, Camera screenCamera, bool useXYPlane)
    {
        var plane = new InfinitePlane(useXYPlane ? Vector3.UnitZ : Vector3.UnitY, 0);
        var viewport = uiCamera.WorldToViewportPoint(uiWorldPosition);
        var ray = screenCamera.ViewportPointToRay(viewport);
        plane.Raycast(ray, out var enter);
        return ray.GetPoint(enter);
    }

    /// <summary>The object at a path of child names separated by '/' or '.', or null.</summary>
    public static SceneObject? FindChild(SceneObject? go, string? path)
    {
        if (go is null || path is null)
        {
            return null;
        }

        var node = go.Node;
        foreach (var part in path.Split('/', '.'))
        {
            if (node.FindChild(part) is not { } child)
            {
                return null;
            }

            node = child;
        }

        return node.Owner;
    }

    /// <summary>The first child named <paramref name="name"/>, else the first match under each child in turn; never <paramref name="go"/> itself.</summary>
    public static SceneObject? FindRecursive(SceneObject go, string name)
    {
        if (go.Node.FindChild(name) is { } direct)
        {
            return direct.Owner;
        }

        foreach (var child in go.Node.Children)
        {
            if (FindRecursive(child.Owner, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public static T[] ConvertPlayableBindingsToArray<T>(IEnumerable<T> bindings) => [.. bindings];

    /// <summary>Runs a chunk of Lua text and gives back its first result when that is a table.</summary>
    /// <exception cref="LuaException">The chunk does not compile or fails.</exception>
    public static LuaTable? LoadLuaDatatable(string luaString)
    {
        var env = Lua.GetLuaEnv() ?? throw new InvalidOperationException("LoadLuaDatatable: the Lua environment is not running");
        var results = env.DoString(luaString, "chunk");
        for (var i = 1; i < results.Length; i++)
        {
            (results[i] as IDisposable)?.Dispose();
        }

        if (results.Length == 0)
        {
            return null;
        }

        if (results[0] is LuaTable table)
        {
            return table;
        }

        (results[0] as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>A sprite over the whole picture in <paramref name="bytes"/>, pivot at its centre.</summary>
    /// <remarks>Bytes that do not decode leave a 2 × 2 texture, as the caller is not told.</remarks>
    public static Sprite CreateSprite(byte[] bytes)
    {
        var texture = new Texture2D(2, 2);
        texture.LoadImage(bytes);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A row of "id", "value" and, when given, "create_time" and "expire_time", in that order.</summary>
    public static Row CreateBlobRow(string key, byte[] bytes, string? createTime, string? expireTime)
    {
        var row = new Row
        {
            ["id"] = key,
            ["value"] = bytes,
        };
        if (createTime is not null)
        {
            row["create_time"] = createTime;
        }

        if (expireTime is not null)
        {
            row["expire_time"] = expireTime;
        }

        return row;
    }

    private static Node? Raycast(Camera? camera, Vector3 screenPos, string[] layerNames)
    {
        if (camera is null)
        {
            return null;
        }

        var engine = ClientContext.Current.Engine;
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = engine.Layers.IndexOf(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask != 0 && engine.Physics().Raycast(camera.ScreenPointToRay(screenPos), out var hit, float.MaxValue, mask) ? hit.Node : null;
    }
}
