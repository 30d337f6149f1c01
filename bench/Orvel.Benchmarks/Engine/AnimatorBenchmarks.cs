using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvel.Engine;
using Orvel.Engine.Animation;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Benchmarks.Engine;

/// <summary>
/// One animation step of 500 animators, each posing a 10-node hierarchy with a looping clip that moves and turns
/// every node, against a hand-written loop that evaluates the same curves straight into the same nodes.
/// Divide by <see cref="ANIMATORS"/> for the cost per animator.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    public const int ANIMATORS = 500;
    public const int NODES = 10;

    private GameEngine _engine = null!;
    private AnimationSystem _animation = null!;
    private AnimationClip _clip = null!;
    private Node[][] _nodes = [];
    private string _folder = "";
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-").FullName;
        _engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder), RealTime = () => 0 });
        EngineComposition.AddStandardModules(_engine);
        var controller = AnimationContent.ReadController(Controller(), "bench.controller.json", _engine);
        _clip = controller.Clips[0];
        _nodes = new Node[ANIMATORS][];
        for (var i = 0; i < ANIMATORS; i++)
        {
            var root = _engine.CreateObject("Rig");
            _nodes[i] = new Node[NODES];
            _nodes[i][0] = root.Node;
            for (var n = 1; n < NODES; n++)
            {
                _nodes[i][n] = _engine.CreateObject($"n{n}", _nodes[i][n - 1]).Node;
            }

            root.AddComponent<Animator>().Controller = controller;
        }

        _engine.RunFrame(1 / 60f);
        _animation = _engine.Animation();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>The same curves evaluated and written into cached nodes, with no binding checks or states.</summary>
    [Benchmark(Baseline = true)]
    public void HandWrittenPosing()
    {
        _time = _clip.LocalTime(_time + (1 / 60f));
        var curves = _clip.Curves;
        foreach (var rig in _nodes)
        {
            for (var n = 0; n < NODES; n++)
            {
                var position = curves[2 * n].Evaluate(_time);
                var rotation = curves[(2 * n) + 1].Evaluate(_time);
                rig[n].LocalPosition = new Vector3(position.X, position.Y, position.Z);
                rig[n].LocalRotation = new Quaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
            }
        }
    }

    /// <summary>The engine's animation step: every animator advances its state and poses its bound targets.</summary>
    [Benchmark]
    public void AnimationStep() => _animation.Run(_engine);

    /// <summary>One looping clip with a position and a rotation curve of three keys on each of the ten nodes.</summary>
    private static string Controller()
    {
        var curves = new StringBuilder();
        var path = "";
        for (var n = 0; n < NODES; n++)
        {
            path = n == 0 ? "" : n == 1 ? "n1" : $"{path}/n{n}";
            var lift = (0.1f * n).ToString(CultureInfo.InvariantCulture);
            curves.Append(CultureInfo.InvariantCulture, $$"""
                { "path": "{{path}}", "property": "position", "keys": [
                  { "t": 0, "value": [0, 0, 0], "interp": "cubic" }, { "t": 0.5, "value": [0, {{lift}}, 0] }, { "t": 1, "value": [0, 0, 0] } ] },
                { "path": "{{path}}", "property": "rotation", "keys": [
                  { "t": 0, "value": [0, 0, 0] }, { "t": 0.5, "value": [0, 0, 20] }, { "t": 1, "value": [0, 0, 0] } ] },
                """);
        }

        return $$"""
            { "clips": [ { "name": "sway", "length": 1, "wrap": "loop", "curves": [ {{curves}} ] } ],
              "states": [ { "name": "sway", "clip": "sway" } ], "default": "sway" }
            """;
    }
}
