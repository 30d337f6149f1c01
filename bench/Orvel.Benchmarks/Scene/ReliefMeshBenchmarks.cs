/*
 * Times how long a Display3D takes to build its relief mesh from a depth picture. The setup
 * prepares the camera, the two pictures and the subdivision once, and the benchmark then rebuilds
 * the mesh from those unchanged inputs on each call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvel.Client.Scene;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;

namespace Orvel.Benchmarks.Scene;

/// <summary>The relief mesh of a 2048 × 1024 picture at subdivision 0.05: a 103 × 52 grid, each vertex sampling the depth picture.</summary>
[MemoryDiagnoser]
public class ReliefMeshBenchmarks
{
    private GameEngine? _engine;
    private Display3D? _relief;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-relief-").FullName;
        _engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder) });
        EngineComposition.AddStandardModules(_engine);
        var camera = _engine.CreateObject("Camera").AddComponent<Camera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        var depth = new Texture2D(2048, 1024);
        for (var y = 0; y < depth.Height; y++)
        {
            for (var x = 0; x < depth.Width; x++)
            {
                // The product of the two waves lies between −1 and 1, so halving it and adding 0.5
                // keeps the depth within 0 to 1; along x = 0 the sine is 0 and the depth is 0.5.
                var d = 0.5f + (0.5f * MathF.Sin(x * 0.01f) * MathF.Cos(y * 0.013f));
                depth.SetPixel(x, y, new Color(d, d, d));
            }
        }

        _relief = _engine.CreateObject("Backdrop").AddComponent<Display3D>();
        (_relief.PerspectiveCamera, _relief.Texture, _relief.DepthTexture, _relief.Subdivision) = (camera, new Texture2D(2048, 1024), depth, 0.05f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine!.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int BuildRelief()
    {
        _relief!.GeneratePerspectiveMesh();
        // The count is read from the mesh on the object's MeshFilter, so a missing filter or mesh
        // throws here.
        return _relief.SceneObject.GetComponent<MeshFilter>()!.Mesh!.VertexCount;
    }
}
