using System.Numerics;
using Orvel.Engine.Particles;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Timeline.Fx;

/// <summary>
/// An effect on the caster: made at the clip's start (on a mount point, or at a world position), shown from the
/// first update and destroyed at the stop. The clip's length becomes the effect's own length at every start.
/// </summary>
public sealed class OrvelFxBehaviour : BaseOrvelBehaviour
{
    /// <summary>The effect's name under the effect folder.</summary>
    public string FxName = "";

    /// <summary>Attach the effect to the mount point <see cref="propType"/>; otherwise put it at the position below.</summary>
    public bool pointToObject = true;

    /// <summary>Give the effect the caster's world rotation.</summary>
    public bool keepRotationWithOwner;

    public enumProp propType = enumProp.root;

    public float positionX;

    public float positionY;

    public float positionZ;

    /// <summary>The mount point last found.</summary>
    internal Node? _transform;

    /// <summary>The effect's length measured at the last start.</summary>
    internal float _fxClipLength = 1f;

    internal SceneObject? _fxgo;

    /// <summary>The clip, remembered at start.</summary>
    internal TimelineClip? _timeline;

    /// <summary>The first node named <paramref name="childname"/>, breadth-first from <paramref name="parent"/> itself, in child order.</summary>
    public static Node? GetAllChild(Node parent, string childname)
    {
        ArgumentNullException.ThrowIfNull(parent);
        foreach (var node in BreadthFirst(parent))
        {
            if (node.Owner.Name == childname)
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>The longest duration plus start delay of the particle systems at and under <paramref name="transform"/>; 0 when there are none.</summary>
    public static float GetParticleLength(Node transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var longest = 0f;
        foreach (var node in BreadthFirst(transform))
        {
            if (node.Owner.GetComponent<ParticleSystem>() is { } system)
            {
                longest = Math.Max(longest, system.Main.Duration + system.Main.StartDelay);
            }
        }

        return longest;
    }

    protected override void OnStart(object? playerData)
    {
        _fxgo = AssetLoaderForTimeline.LoadSceneObject(AssetLoaderForTimeline.FxPath(FxName), false);
        _timeline = Clip;
        if (_fxgo is null)
        {
            return;
        }

        _fxClipLength = GetParticleLength(_fxgo.Node);
        _timeline.Duration = _fxClipLength;
        var caster = Owner;
        if (pointToObject)
        {
            _transform = GetAllChild(caster.Node, "fx_" + propType) ?? _transform;
            if (_transform is not null)
            {
                _fxgo.Node.SetParent(_transform, keepWorldPlacement: false);
            }
        }
        else
        {
            _fxgo.Node.Position = new Vector3(positionX, positionY, positionZ);
        }

        if (keepRotationWithOwner)
        {
            _fxgo.Node.Rotation = caster.Node.Rotation;
        }

        _fxgo.SetActive(false);
    }

    protected override void OnUpdate(double timeSinceStart, double duration)
    {
        if (_fxgo is { IsDestroyed: false, ActiveSelf: false })
        {
            _fxgo.SetActive(true);
        }
    }

    protected override void OnStop()
    {
        if (_fxgo is not null)
        {
            AssetLoaderForTimeline.Destroy(_fxgo, false);
            _fxgo = null;
        }
    }

    /// <summary><paramref name="root"/>, then its descendants level by level, children in child order.</summary>
    private static IEnumerable<Node> BreadthFirst(Node root)
    {
        var queue = new Queue<Node>();
        queue.Enqueue(root);
        while (queue.TryDequeue(out var node))
        {
            yield return node;
            foreach (var child in node.Children)
            {
                queue.Enqueue(child);
            }
        }
    }
}
