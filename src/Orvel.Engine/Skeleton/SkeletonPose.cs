using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.Skeleton;

/// <summary>
/// One player's pose of a skeleton: each bone's local values and world transform, each slot's tint and
/// attachment, the draw order, and the skinned vertices. Buffers are made once, so posing allocates nothing.
/// </summary>
public sealed class SkeletonPose
{
    private readonly float[] _x, _y, _turn, _sx, _sy;
    private readonly Matrix3x2[] _world;
    private readonly Color[] _tints;
    private readonly int[] _shows;
    private readonly int[] _order;
    private readonly float[] _sample = new float[4];

    public SkeletonPose(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var bones = data.Bones.Count;
        (_x, _y, _turn, _sx, _sy) = (new float[bones], new float[bones], new float[bones], new float[bones], new float[bones]);
        _world = new Matrix3x2[bones];
        _tints = new Color[data.Slots.Count];
        _shows = new int[data.Slots.Count];
        _order = new int[data.Slots.Count];
        Positions = new Vector2[data.VertexCount];
        Indices = new int[data.MostIndices];
        SetToSetup();
        UpdateWorld();
    }

    public SkeletonData Data { get; }

    /// <summary>Every attachment's vertices in skeleton space after <see cref="Skin"/>; only shown attachments are current.</summary>
    public Vector2[] Positions { get; }

    /// <summary>Triangles of the shown attachments in draw order after <see cref="Skin"/>; the first <see cref="IndexCount"/> count.</summary>
    public int[] Indices { get; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<int> DrawOrder => _order;

    public Matrix3x2 WorldOf(int bone) => _world[bone];

    /// <summary>Where a bone's origin is in skeleton space.</summary>
    public Vector2 BonePosition(int bone) => _world[bone].Translation;

    public Color TintOf(int slot) => _tints[slot];

    /// <summary>The attachment a slot shows, or -1.</summary>
    public int ShownBy(int slot) => _shows[slot];

    /// <summary>Back to the setup pose (world transforms follow at <see cref="UpdateWorld"/>).</summary>
    public void SetToSetup()
    {
        for (var i = 0; i < _x.Length; i++)
        {
            var bone = Data.Bones[i];
            (_x[i], _y[i], _turn[i], _sx[i], _sy[i]) = (bone.X, bone.Y, bone.Turn, bone.StretchX, bone.StretchY);
        }

        for (var i = 0; i < _tints.Length; i++)
        {
            _tints[i] = Data.Slots[i].Tint;
            _shows[i] = Data.Slots[i].Shows;
            _order[i] = i;
        }
    }

    /// <summary>The setup pose with an animation applied at <paramref name="time"/> seconds, world transforms included.</summary>
    public void Apply(SkeletonAnimationData animation, float time)
    {
        SetToSetup();
        var sample = _sample.AsSpan();
        foreach (var track in animation.Bones)
        {
            var b = track.Bone;
            if (track.Turn is { } turn)
            {
                turn.Sample(time, sample);
                _turn[b] += sample[0];
            }

            if (track.Move is { } move)
            {
                move.Sample(time, sample);
                _x[b] += sample[0];
                _y[b] += sample[1];
            }

            if (track.Stretch is { } stretch)
            {
                stretch.Sample(time, sample);
                _sx[b] *= sample[0];
                _sy[b] *= sample[1];
            }
        }

        foreach (var track in animation.Slots)
        {
            if (track.Tint is { } tint)
            {
                tint.Sample(time, sample);
                _tints[track.Slot] = new Color(sample[0], sample[1], sample[2], sample[3]);
            }

            if (SkeletonKeys.Before(track.ShowTimes, time) is var key and >= 0)
            {
                _shows[track.Slot] = track.Shows[key];
            }
        }

        if (SkeletonKeys.Before(animation.OrderTimes, time) is var order and >= 0)
        {
            animation.Orders[order].CopyTo(_order, 0);
        }

        UpdateWorld();
    }

    /// <summary>World transforms down the hierarchy: parents are listed before their children.</summary>
    public void UpdateWorld()
    {
        for (var i = 0; i < _world.Length; i++)
        {
            var local = Matrix3x2.CreateScale(_sx[i], _sy[i]) * Matrix3x2.CreateRotation(_turn[i] * (MathF.PI / 180)) * Matrix3x2.CreateTranslation(_x[i], _y[i]);
            var parent = Data.Bones[i].Parent;
            _world[i] = parent < 0 ? local : local * _world[parent];
        }
    }

    /// <summary>Moves the shown attachments' vertices with their bones and lists their triangles in draw order.</summary>
    public void Skin()
    {
        var count = 0;
        foreach (var slot in _order)
        {
            var shown = _shows[slot];
            if (shown < 0)
            {
                continue;
            }

            var attachment = Data.Attachments[shown];
            var weights = attachment.Weights;
            var first = attachment.FirstVertex;
            for (var v = 0; v < attachment.VertexCount; v++)
            {
                var position = Vector2.Zero;
                for (var w = weights.Start[v]; w < weights.Start[v + 1]; w++)
                {
                    position += Vector2.Transform(weights.Places[w], _world[weights.Bones[w]]) * weights.Shares[w];
                }

                Positions[first + v] = position;
            }

            foreach (var index in attachment.Triangles)
            {
                Indices[count++] = first + index;
            }
        }

        IndexCount = count;
    }
}
