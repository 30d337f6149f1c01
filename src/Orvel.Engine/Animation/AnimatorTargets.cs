using System.Numerics;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Animation;

/// <summary>
/// One animator's bound targets: one <see cref="AnimatedNode"/> per distinct path and one <see cref="CurveTarget"/>
/// per distinct (path, property) of all the controller's clips, and for each clip which target each of its curves
/// writes. Built once per controller.
/// </summary>
internal sealed class AnimatorTargets
{
    private readonly CurveTarget[] _targets;
    private readonly int[][] _slots;
    private readonly Vector4[] _from;
    private readonly Vector4[] _to;
    private readonly Vector4[] _held;
    private readonly int[] _blendedIn;
    private int _pass;

    public AnimatorTargets(AnimatorController controller)
    {
        var nodes = new List<AnimatedNode>();
        var targets = new List<CurveTarget>();
        _slots = new int[controller.Clips.Count][];
        for (var c = 0; c < controller.Clips.Count; c++)
        {
            var curves = controller.Clips[c].Curves;
            _slots[c] = new int[curves.Count];
            for (var k = 0; k < curves.Count; k++)
            {
                var at = NodeFor(nodes, curves[k].Path);
                var slot = targets.FindIndex(t => t.Matches(curves[k], at));
                if (slot < 0)
                {
                    slot = targets.Count;
                    targets.Add(new CurveTarget(curves[k], at, controller.Clips[c].Name));
                }

                _slots[c][k] = slot;
            }
        }

        _targets = [.. targets];
        _from = new Vector4[_targets.Length];
        _to = new Vector4[_targets.Length];
        _held = new Vector4[_targets.Length];
        _blendedIn = new int[_targets.Length];
    }

    /// <summary>Poses the clip at index <paramref name="clipIndex"/> at <paramref name="time"/> seconds of playing.</summary>
    public void Pose(SceneObject root, AnimationClip clip, int clipIndex, float time)
    {
        var pass = ++_pass;
        var local = clip.LocalTime(time);
        var curves = clip.Curves;
        var slots = _slots[clipIndex];
        for (var k = 0; k < slots.Length; k++)
        {
            _targets[slots[k]].Write(root, curves[k].Evaluate(local), pass, clip.Name);
        }
    }

    /// <summary>Keeps every target's present value: what a cross-fade blends from or to where only one clip has a curve.</summary>
    public void Hold(SceneObject root)
    {
        var pass = ++_pass;
        for (var i = 0; i < _targets.Length; i++)
        {
            _held[i] = _targets[i].Read(root, pass) ?? default;
        }
    }

    /// <summary>Poses the blend of two clips: <paramref name="weight"/> 0 is all the outgoing one, 1 all the incoming.</summary>
    public void Blend(SceneObject root, AnimationClip from, int fromIndex, float fromTime, AnimationClip to, int toIndex, float toTime, float weight)
    {
        Reset(fromIndex);
        Reset(toIndex);
        Fill(_from, from, fromIndex, fromTime);
        Fill(_to, to, toIndex, toTime);
        var pass = ++_pass;
        WriteBlend(root, _slots[fromIndex], weight, pass, from.Name);
        WriteBlend(root, _slots[toIndex], weight, pass, to.Name);
    }

    private static AnimatedNode NodeFor(List<AnimatedNode> nodes, string path)
    {
        var segments = AnimatedNode.Split(path);
        var node = nodes.Find(n => n.IsPath(segments));
        if (node is null)
        {
            node = new AnimatedNode(path);
            nodes.Add(node);
        }

        return node;
    }

    /// <summary>Targets only one side animates blend against the value held when the fade began.</summary>
    private void Reset(int clipIndex)
    {
        foreach (var slot in _slots[clipIndex])
        {
            _from[slot] = _held[slot];
            _to[slot] = _held[slot];
        }
    }

    private void Fill(Vector4[] values, AnimationClip clip, int clipIndex, float time)
    {
        var local = clip.LocalTime(time);
        var curves = clip.Curves;
        var slots = _slots[clipIndex];
        for (var k = 0; k < slots.Length; k++)
        {
            values[slots[k]] = curves[k].Evaluate(local);
        }
    }

    private void WriteBlend(SceneObject root, int[] slots, float weight, int pass, string clip)
    {
        foreach (var slot in slots)
        {
            // A target both clips move gets one write, not one per clip.
            if (_blendedIn[slot] == pass)
            {
                continue;
            }

            _blendedIn[slot] = pass;
            _targets[slot].Write(root, Mix(_targets[slot].Property, _from[slot], _to[slot], weight), pass, clip);
        }
    }

    private static Vector4 Mix(AnimatedProperty property, Vector4 a, Vector4 b, float weight) => property switch
    {
        AnimatedProperty.Active => weight < 0.5f ? a : b,
        AnimatedProperty.Rotation => Slerp(a, b, weight),
        _ => Vector4.Lerp(a, b, weight),
    };

    private static Vector4 Slerp(Vector4 a, Vector4 b, float weight)
    {
        var q = Quaternion.Slerp(AnimationCurve.AsQuaternion(a), AnimationCurve.AsQuaternion(b), weight);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
