/*
 * Checks that Lua code can drive the scene's rendering components as C# code does. One script
 * writes fields, calls methods with Lua tables as arguments and hands the HP ruler a drawing
 * function; frames are then run so that the components pass the values on to profile, material and
 * mesh. A second script installs a drawing function that fails, to show where its error goes.
 */
using System.Numerics;
using Orvel.Client.Scene;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.Scene;

/// <summary>Scripts drive the screen-effect fields, the dissolve rate, curves and HP rulers, including a ruler drawn by a script function.</summary>
public sealed class SceneRenderingScriptTests
{
    [Fact]
    public void A_script_sets_the_controllers_fields_the_dissolve_rate_a_curve_and_a_ruler_it_draws_itself()
    {
        using var host = TestHost.WithLua();
        var volumeObject = host.Engine.CreateObject("Volume");
        var flash = volumeObject.AddComponent<PostProcessingVolume>().Profile.Add(new BlackWhiteFlash());
        volumeObject.AddComponent<PostProcessingVolumeControler>();
        var body = host.Engine.CreateObject("Body");
        body.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Create(PrimitiveType.Quad);
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(Dissolve.SHADER);
        body.AddComponent<Dissolve>();
        var line = body.AddComponent<LineRenderer>();
        body.AddComponent<BezierLineRenderer>().lineRenderers = [line];
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = host.Engine.CreateObject("Bar", canvas.Node);
        bar.AddComponent<RectNode>().SizeDelta = new Vector2(200, 20);
        var ruler = bar.AddComponent<HpRuler>();
        // The components have to start before the script runs, because
        // PostProcessingVolumeControler.instance is set on start.
        host.Frames();

        // The last curve point is a plain table with x, y and z, to show that it is taken like an
        // engine vector. DrawSmallSep adds four vertices, 0 to 3, so the script's own three are 4,
        // 5 and 6, which its triangle names. The pcall catches the error that a nil mesh helper
        // raises, so the script goes on and returns false as its second result.
        var results = TestHost.Run("""
            local controller = PostProcessingVolumeControler.instance
            controller.BlackWhiteFlashIntensity = 0.75
            controller.BlackWhiteFlashInvert = true
            controller.VignetteCenter = Engine.Vector2.New(0.25, 0.5)
            local body = Engine.SceneObject.Find('Body')
            body:GetComponent('Dissolve').dissolveRate = 0.4
            local V = Engine.Vector3.New
            body:GetComponent('BezierLineRenderer'):DrawLine({ V(0, 0, 0), V(0, 1, 0), V(1, 1, 0), { x = 1, y = 0, z = 0 } }, 5)
            local r = Engine.SceneObject.Find('Bar'):GetComponent('HpRuler')
            r.max, r.interval, r.sepCount = 1000, 250, 2
            r.onDraw = function(vh)
              r:DrawSmallSep(vh, 10, 0)
              vh:AddVertex(0, 0, 1, 0, 0)
              vh:AddVertex(5, 0, 1, 0, 0)
              vh:AddVertex(5, 5, 1, 0, 0, 0.5)
              vh:AddTriangle(4, 5, 6)
            end
            r:Rebuild()
            local ok, err = pcall(function() vh_missing = r:DrawBigSep(nil, 0, 0) end)
            return controller.BlackWhiteFlashIntensity, ok
            """);
        // The changed fields and the requested rebuild take effect in these frames, after the
        // script has returned.
        host.Frames();

        Assert.Equal(0.75, (double)results[0]!, 3);
        Assert.False((bool)results[1]!);
        Assert.Equal((0.75f, true), (flash.Intensity, flash.Invert));
        Assert.Equal(new Vector2(0.25f, 0.5f), volumeObject.GetComponent<PostProcessingVolumeControler>()!.VignetteCenter);
        Assert.Equal(0.4f, body.GetComponent<MeshRenderer>()!.SharedMaterial!.GetFloat(Dissolve.DISSOLVE_RATE), 3);
        Assert.Equal(5, line.PositionCount);
        // Four vertices of the separator plus three from the script; the indices are 6 for the
        // separator's quad plus 3 for the triangle.
        Assert.Equal(7, ruler.Mesh.VertexCount);
        Assert.Equal(9, ruler.Mesh.Indices.Count);
        // The alpha is AddVertex's optional last argument, given for the third of the script's
        // vertices.
        Assert.Equal(0.5f, ruler.Mesh.Vertices[6].Color.A);

        // A drawing function that fails is an error at its line, logged by the frame that rebuilt the ruler.
        TestHost.Run("""
            local r = Engine.SceneObject.Find('Bar'):GetComponent('HpRuler')
            r.onDraw = function(vh) vh:AddTriangle(0, 1, 2) end
            r:Rebuild()
            """);
        host.Frames();
        Assert.Contains(host.Logs, e => e.Level == Orvel.Engine.Core.LogLevel.Error && e.Text.Contains("vertex 0 is not in the mesh", StringComparison.Ordinal));
        // A failed drawing leaves the mesh empty; the seven vertices of the previous drawing don't
        // stay.
        Assert.Equal(0, ruler.Mesh.VertexCount);
    }
}
