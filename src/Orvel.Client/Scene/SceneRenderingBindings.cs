/*
 * Describes rendering and UI classes to the script engine as tables of properties and methods,
 * each a small static lambda that forwards to the object. Property setters mostly assign what the
 * script gives, but some clamp it first. In methods, slot 1 of the call is the object before the
 * colon and the script's own arguments start at slot 2, so the declared argument counts include
 * the object. The types are built by the static field initializers, and Register makes sure these
 * have run and publishes the one type that scripts reach by a global name.
 */
using System.Numerics;
using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;
using Quor;

namespace Orvel.Client.Scene;

/// <summary>
/// The scene's lighting, screen-effect, relief, curve, dissolve and HP-ruler components as scripts see them,
/// reached with <c>go:GetComponent("…")</c>; <c>PostProcessingVolumeControler.instance</c> is the controller that
/// started last. A ruler's <c>onDraw</c> function gets the element's <c>UIMesh</c> to fill.
/// </summary>
internal static class SceneRenderingBindings
{
    /// <summary>
    /// Two setters limit what scripts can write: SpotLightInnerAngle is held to 0 to 179 and
    /// CharacterSpotLightFactor to 0 to 1, so an angle of 200 arrives as 179.
    /// ManualSpotLightInnerAngle is passed on as given. The limits sit in this binding, so C# code
    /// that assigns the properties directly does not go through them.
    /// </summary>
    public static readonly ScriptType LightSettingType = new ScriptTypeBuilder<LightSetting>("LightSetting", SceneBindings.ComponentBase)
        .Property("MainLight", static l => l.MainLight, static (l, v) => l.MainLight = v)
        .Property("SpecialLight", static l => l.SpecialLight, static (l, v) => l.SpecialLight = v)
        .Property("SpotLight", static l => l.SpotLight, static (l, v) => l.SpotLight = v)
        .Property("CharacterLight", static l => l.CharacterLight, static (l, v) => l.CharacterLight = v)
        .Property("ManualSpotLightInnerAngle", static l => l.ManualSpotLightInnerAngle, static (l, v) => l.ManualSpotLightInnerAngle = v)
        .Property("SpotLightInnerAngle", static l => l.SpotLightInnerAngle, static (l, v) => l.SpotLightInnerAngle = Math.Clamp(v, 0f, 179f))
        .Property("CharacterSpotLightFactor", static l => l.CharacterSpotLightFactor, static (l, v) => l.CharacterSpotLightFactor = Math.Clamp(v, 0f, 1f))
        .Method("SetLightParam", 1, static call => call.Self<LightSetting>().SetLightParam())
        .Build();

    /// <summary>
    /// The instance properties read and write the controller's plain fields, so a script's change
    /// reaches the profile when the controller's OnFrame next runs, and the last of several writes
    /// before that wins. The static instance property has no setter, and it asks for the latest
    /// controller on each read.
    /// </summary>
    public static readonly ScriptType PostProcessingType = new ScriptTypeBuilder<PostProcessingVolumeControler>("PostProcessingVolumeControler", SceneBindings.ComponentBase)
        .StaticProperty("instance", static () => PostProcessingVolumeControler.instance)
        .Property("VignetteCenter", static c => c.VignetteCenter, static (c, v) => c.VignetteCenter = v)
        .Property("VignetteIntensity", static c => c.VignetteIntensity, static (c, v) => c.VignetteIntensity = v)
        .Property("GrainIntensity", static c => c.GrainIntensity, static (c, v) => c.GrainIntensity = v)
        .Property("GrainEnable", static c => c.GrainEnable, static (c, v) => c.GrainEnable = v)
        .Property("ChromaticIntensity", static c => c.ChromaticIntensity, static (c, v) => c.ChromaticIntensity = v)
        .Property("ChromaticEnable", static c => c.ChromaticEnable, static (c, v) => c.ChromaticEnable = v)
        .Property("NoiseIntensity", static c => c.NoiseIntensity, static (c, v) => c.NoiseIntensity = v)
        .Property("BlurRadius", static c => c.BlurRadius, static (c, v) => c.BlurRadius = v)
        .Property("BlackWhiteFlashInvert", static c => c.BlackWhiteFlashInvert, static (c, v) => c.BlackWhiteFlashInvert = v)
        .Property("BlackWhiteFlashIntensity", static c => c.BlackWhiteFlashIntensity, static (c, v) => c.BlackWhiteFlashIntensity = v)
        .Property("ScreenMaskIntensity", static c => c.ScreenMaskIntensity, static (c, v) => c.ScreenMaskIntensity = v)
        .Build();

    /// <summary>
    /// Subdivision is held to 0.0001 to 1, so a script that writes 0 or a negative number gets
    /// 0.0001 and the value stays above zero. The distances and DepthScale are passed on unchecked,
    /// including a NearDistance beyond FarDistance. No setter lambda calls GeneratePerspectiveMesh;
    /// scripts have it as a separate method.
    /// </summary>
    public static readonly ScriptType Display3DType = new ScriptTypeBuilder<Display3D>("Display3D", SceneBindings.ComponentBase)
        .Property("PerspectiveCamera", static d => d.PerspectiveCamera, static (d, v) => d.PerspectiveCamera = v)
        .Property("Texture", static d => d.Texture, static (d, v) => d.Texture = v)
        .Property("DepthTexture", static d => d.DepthTexture, static (d, v) => d.DepthTexture = v)
        .Property("Subdivision", static d => d.Subdivision, static (d, v) => d.Subdivision = Math.Clamp(v, 0.0001f, 1f))
        .Property("DepthScale", static d => d.DepthScale, static (d, v) => d.DepthScale = v)
        .Property("NearDistance", static d => d.NearDistance, static (d, v) => d.NearDistance = v)
        .Property("FarDistance", static d => d.FarDistance, static (d, v) => d.FarDistance = v)
        .Method("GeneratePerspectiveMesh", 1, static call => call.Self<Display3D>().GeneratePerspectiveMesh())
        .Build();

    /// <remarks><c>line:DrawLine({p0, p1, p2, p3}, count)</c> with points made by <c>Engine.Vector3.New(x, y, z)</c> or written <c>{ x = …, y = …, z = … }</c>; <c>GetBezierPoint(t)</c> fails on a path of fewer than four points.</remarks>
    public static readonly ScriptType BezierLineType = new ScriptTypeBuilder<BezierLineRenderer>("BezierLineRenderer", SceneBindings.ComponentBase)
        .Property("path", static b => b.path, static (b, v) => b.path = v ?? [])
        .Property("count", static b => b.count, static (b, v) => b.count = v)
        .Method("DrawLine", 3, static call => call.Self<BezierLineRenderer>().DrawLine(call.Read<Vector3[]>(2) ?? [], call.Int(3)))
        .Method("Draw", 1, static call => call.Self<BezierLineRenderer>().Draw())
        .Method("GetBezierPoint", 2, HostResults.One, static call =>
        {
            var line = call.Self<BezierLineRenderer>();
            // Checked before the call so that the script gets an argument error naming slot 1, the
            // line itself. A path of three points fails with "the path has 3", and one set to nil
            // counts as 0 because the path setter stores an empty array instead. Longer paths
            // pass, and t is not limited here.
            if (line.path.Length < 4)
            {
                throw new ScriptArgumentException(1, $"a curve needs four control points, the path has {line.path.Length}");
            }

            // Push hands the point to the script as the single result that HostResults.One
            // declares for this method.
            return call.Push(line.GetBezierPoint(call.Float(2)));
        })
        .Build();

    /// <summary>
    /// The rate goes through without a clamp, so any range limit has to come from the script or the
    /// component.
    /// </summary>
    public static readonly ScriptType DissolveType = new ScriptTypeBuilder<Dissolve>("Dissolve", SceneBindings.ComponentBase)
        .Property("dissolveRate", static d => d.dissolveRate, static (d, v) => d.dissolveRate = v)
        .Build();

    /// <remarks>Marks are drawn from a script with <c>ruler:DrawBigSep(vh, x, y)</c> and <c>DrawSmallSep</c> for the ruler's own rectangle.</remarks>
    public static readonly ScriptType HpRulerType = new ScriptTypeBuilder<HpRuler>("HpRuler", SceneBindings.ComponentBase)
        .Property("max", static r => r.max, static (r, v) => r.max = v)
        .Property("interval", static r => r.interval, static (r, v) => r.interval = v)
        .Property("thickness", static r => r.thickness, static (r, v) => r.thickness = v)
        .Property("sepCount", static r => r.sepCount, static (r, v) => r.sepCount = v)
        .Property("offsetX", static r => r.offsetX, static (r, v) => r.offsetX = v)
        .Property("offsetY", static r => r.offsetY, static (r, v) => r.offsetY = v)
        .Property("onDraw", static r => r.onDraw, static (r, v) => r.onDraw = v)
        .Method("Rebuild", 1, static call => call.Self<HpRuler>().Rebuild())
        .Method("DrawBigSep", 4, static call =>
        {
            // The four declared slots are the ruler, the mesh, x and y. The rectangle is read from
            // the ruler at the time of the call, so the script need not pass it and a resized
            // ruler is drawn with its current size.
            var ruler = call.Self<HpRuler>();
            ruler.DrawBigSep(call.Object<UIMesh>(2), call.Float(3), call.Float(4), ruler.RectNode.Rect);
        })
        .Method("DrawSmallSep", 4, static call =>
        {
            // Takes the same slots as DrawBigSep and must be kept in step with it; only the mark
            // drawn differs.
            var ruler = call.Self<HpRuler>();
            ruler.DrawSmallSep(call.Object<UIMesh>(2), call.Float(3), call.Float(4), ruler.RectNode.Rect);
        })
        .Build();

    /// <remarks><c>vh:AddVertex(x, y, r, g, b[, a = 1])</c> with texture coordinates (0, 0); <c>vh:AddTriangle(i, j, k)</c> counts vertices from 0.</remarks>
    public static readonly ScriptType UIMeshType = new ScriptTypeBuilder<UIMesh>("UIMesh")
        .Property("vertexCount", static m => m.VertexCount)
        .Method("AddVertex", -1, static call => call.Self<UIMesh>().AddVertex(
            new Vector3(call.Float(2), call.Float(3), 0),
            new Color(call.Float(4), call.Float(5), call.Float(6), call.IsMissing(7) ? 1f : call.Float(7)),
            Vector2.Zero))
        .Method("AddTriangle", 4, static call =>
        {
            var mesh = call.Self<UIMesh>();
            var (a, b, c) = (call.Int(2), call.Int(3), call.Int(4));
            // Each index is paired with the slot it came from, so the error points at the wrong
            // argument. With three vertices in the mesh, AddTriangle(0, 1, 3) passes slots 2 and 3
            // and fails at slot 4 with "vertex 3 is not in the mesh (0 to 2)".
            foreach (var (index, position) in (ReadOnlySpan<(int, int)>)[(a, 2), (b, 3), (c, 4)])
            {
                // Vertices must be added before a triangle uses them, so an empty mesh refuses
                // every index. Repeated indices are let through.
                if (index < 0 || index >= mesh.VertexCount)
                {
                    throw new ScriptArgumentException(position, $"vertex {index} is not in the mesh (0 to {mesh.VertexCount - 1})");
                }
            }

            // Reached only when all three indices are valid, so a refused triangle leaves the mesh
            // as it was.
            mesh.AddTriangle(a, b, c);
        })
        .Method("Clear", 1, static call => call.Self<UIMesh>().Clear())
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        // Reading the static fields forces their initializers to run, so the types exist once
        // Register returns instead of being built at some later first use. A new type added to
        // this class should be listed here or used below.
        _ = (LightSettingType, Display3DType, BezierLineType, DissolveType, HpRulerType, UIMeshType);
        // This type gets a global name because scripts read its static instance property from the
        // type itself, with no object at hand.
        env.SetGlobalType("PostProcessingVolumeControler", PostProcessingType);
    }
}
