using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvel.Engine;
using Orvel.Engine.Cameras;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Benchmarks.Engine;

/// <summary>
/// One camera step with 50 live virtual cameras that follow and aim at a target, one blend running and the live
/// camera shaking, against a hand-written loop that places the same nodes and blends the same two poses into the
/// main camera with no lookups.
/// </summary>
[MemoryDiagnoser]
public class CameraBrainBenchmarks
{
    public const int CAMERAS = 50;

    private GameEngine _engine = null!;
    private CameraSystem _cameras = null!;
    private Node[] _nodes = [];
    private Node _target = null!;
    private Node _main = null!;
    private string _folder = "";
    private float _weight;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-").FullName;
        _engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder), RealTime = () => 0 });
        EngineComposition.AddStandardModules(_engine);
        var main = _engine.CreateObject("Main Camera");
        main.AddComponent<Camera>().IsMain = true;
        var brain = main.AddComponent<CameraBrain>();
        _main = main.Node;
        _target = _engine.CreateObject("Target").Node;
        _nodes = new Node[CAMERAS];
        VirtualCamera? first = null;
        for (var i = 0; i < CAMERAS; i++)
        {
            var camera = _engine.CreateObject($"V{i}").AddComponent<VirtualCamera>();
            camera.Follow = _target;
            camera.FollowOffset = new Vector3(i, 2, -5);
            camera.LookAt = _target;
            camera.SceneObject.AddComponent<ImpulseListener>().ReactionDuration = 1e7f;
            _nodes[i] = camera.Node;
            first ??= camera;
        }

        // The first camera is shown, then the last (most recently enabled at equal priority) goes live over a long blend.
        first!.Priority = 11;
        _engine.RunFrame(1 / 60f);
        brain.CustomBlends.Add(new CameraBlendEntry(first.Name, $"V{CAMERAS - 1}", CameraBlendCurve.EaseInOut, 1e7f));
        first.Priority = 10;
        _engine.CreateObject("Hit").AddComponent<ImpulseSource>().Emit();
        _engine.RunFrame(1 / 60f);
        _cameras = _engine.Cameras();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public Vector3 HandWritten()
    {
        var target = _target.Position;
        for (var i = 0; i < _nodes.Length; i++)
        {
            var node = _nodes[i];
            node.Position = target + new Vector3(i, 2, -5);
            node.LookAt(target);
        }

        _weight = (_weight + 1e-6f) % 1f;
        var (from, to) = (_nodes[0], _nodes[^1]);
        _main.Position = Vector3.Lerp(from.Position, to.Position, _weight);
        _main.Rotation = Quaternion.Slerp(from.Rotation, to.Rotation, _weight);
        return _main.Position;
    }

    [Benchmark]
    public Vector3 CameraStep()
    {
        _cameras.Run(_engine);
        return _main.Position;
    }
}
