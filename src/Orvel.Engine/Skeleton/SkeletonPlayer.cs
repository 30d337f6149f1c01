using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Skeleton;

/// <summary>
/// Plays a skeleton's animation by name on its object and draws it: through a <see cref="CanvasSkeleton"/> on a UI
/// canvas when the object has one, else through the object's <see cref="MeshRenderer"/> in the scene (a renderer
/// and a mesh filter are added when missing). Advanced by the engine's <see cref="SkeletonSystem"/>.
/// </summary>
/// <remarks>
/// Once live it draws with one material of its own, listed in <see cref="Materials"/>: the authored one (copied)
/// or a <see cref="SilhouetteShader"/> material; either gets the skeleton's picture. The pose is rebuilt into the
/// same buffers every frame, so playing allocates nothing. Main thread only.
/// </remarks>
public sealed class SkeletonPlayer : Component, ILiveMember
{
    [Authored] private SkeletonData? _skeleton;
    [Authored] private string _animation = "";
    [Authored] private bool _loop = true;
    [Authored] private float _timeScale = 1;
    [Authored] private float _unitScale = 1;
    [Authored] private bool _unscaledTime;

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly List<Material> _materials = [];
    private SkeletonAnimationData? _current;
    private float _time;
    private bool _completed;
    private bool _frozen;
    private Mesh? _mesh;
    private CanvasSkeleton? _graphic;

    /// <summary>Raised with the animation's name when an animation that does not loop reaches its end (once).</summary>
    public event Action<SkeletonPlayer, string>? Completed;

    /// <summary>Raised with the animation's name each time a looping animation wraps to its start.</summary>
    public event Action<SkeletonPlayer, string>? Looped;

    bool ILiveMember.Wanted { get; set; }

    bool ILiveMember.Listed { get; set; }

    /// <summary>The skeleton shown; changing it starts its animation of the current name from the start.</summary>
    public SkeletonData? Skeleton
    {
        get => _skeleton;
        set
        {
            _skeleton = value;
            Pose = null;
            if (IsLive)
            {
                Prepare();
            }
        }
    }

    /// <summary>
    /// The animation playing. A different name starts that animation at time 0; the same name changes nothing. An
    /// unknown name logs one warning per name and holds the pose it reached; "" shows the setup pose.
    /// </summary>
    public string CurrentAnimation
    {
        get => _animation;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value != _animation)
            {
                Start(value);
            }
        }
    }

    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Multiplies the frame time; 0 holds the pose.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The scale is not a finite number.</exception>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a skeleton's time scale is a finite number");
    }

    /// <summary>Drawing units per skeleton unit: UI pixels on a canvas, world units in the scene.</summary>
    public float UnitScale
    {
        get => _unitScale;
        set => _unitScale = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a skeleton's unit scale is a finite number");
    }

    /// <summary>Advance on real time, ignoring the engine's time scale.</summary>
    public bool UnscaledTime { get => _unscaledTime; set => _unscaledTime = value; }

    /// <summary>Seconds into the current animation; setting it poses that time at once.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = float.IsFinite(value) ? Math.Max(value, 0) : throw new ArgumentOutOfRangeException(nameof(value), value, "a time is a finite number");
            _completed = false;
            Wrap(raise: false);
            Refresh();
        }
    }

    public IReadOnlyList<string> AnimationNames => _skeleton?.AnimationNames ?? [];

    /// <summary>The materials it draws with, its own copies: what a colour or silhouette change is set on. Empty until live.</summary>
    public IReadOnlyList<Material> Materials => _materials;

    /// <summary>The renderer it draws through in the scene; null on a canvas or before it is live.</summary>
    public MeshRenderer? MeshRenderer { get; private set; }

    /// <summary>The current pose; null without a skeleton or before it is live.</summary>
    public SkeletonPose? Pose { get; private set; }

    public bool HasAnimation(string name) => _skeleton?.FindAnimation(name) is not null;

    /// <summary>Starts an animation from its start, even the one playing, and sets whether it loops.</summary>
    public void SetAnimation(string name, bool loop)
    {
        ArgumentNullException.ThrowIfNull(name);
        _loop = loop;
        Start(name);
    }

    internal void Advance(float seconds)
    {
        if (Pose is null || _current is null || _frozen)
        {
            return;
        }

        if (!_completed)
        {
            _time += seconds * _timeScale;
            Wrap(raise: true);
        }

        Refresh();
    }

    protected override void OnEnabled()
    {
        Prepare();
        Engine.Skeletons().Register(this);
    }

    protected override void OnDisabled() => Engine.Skeletons().Unregister(this);

    private void Start(string name)
    {
        _animation = name;
        _time = 0;
        _completed = false;
        _frozen = false;
        if (_skeleton is null)
        {
            return;
        }

        if (name.Length > 0 && _skeleton.FindAnimation(name) is null)
        {
            // The pose stays where it was: a wrong name in a story row must not snap a character to its setup pose.
            _frozen = true;
            if (_warned.Add(name))
            {
                Engine.Log.Warning($"{this}: {_skeleton} has no animation '{name}'");
            }

            return;
        }

        _current = name.Length > 0 ? _skeleton.FindAnimation(name) : null;
        Refresh();
    }

    private void Wrap(bool raise)
    {
        // A negative time scale plays backwards: its wraps and its end come at 0.
        if (_current is not { } animation || (_time >= 0 && _time < animation.Length))
        {
            return;
        }

        if (_loop)
        {
            _time %= animation.Length;
            _time += _time < 0 ? animation.Length : 0;
            if (raise)
            {
                Looped?.Invoke(this, animation.Name);
            }
        }
        else
        {
            _time = _time < 0 ? 0 : animation.Length;
            _completed = true;
            if (raise)
            {
                Completed?.Invoke(this, animation.Name);
            }
        }
    }

    /// <summary>Binds the drawing side and poses the current animation's start.</summary>
    private void Prepare()
    {
        _materials.Clear();
        _current = null;
        if (_skeleton is null)
        {
            Pose = null;
            return;
        }

        Pose = new SkeletonPose(_skeleton);
        _graphic = GetComponent<CanvasSkeleton>();
        if (_graphic is not null)
        {
            _graphic.Material = Own(_graphic.Material);
            _materials.Add(_graphic.Material);
        }
        else
        {
            BindMesh(_skeleton);
        }

        Start(_animation);
        if (_frozen)
        {
            // A name the skeleton lacks leaves the pose as it is, and this one has no vertices yet.
            Refresh();
        }
    }

    private void BindMesh(SkeletonData skeleton)
    {
        var renderer = SceneObject.GetOrAddComponent<MeshRenderer>();
        var material = Own(renderer.SharedMaterial);
        renderer.SharedMaterial = material;
        _materials.Add(material);
        MeshRenderer = renderer;
        _mesh = new Mesh(skeleton.Name)
        {
            Vertices = new Vector3[skeleton.VertexCount],
            Colors = new Color[skeleton.VertexCount],
        };
        var uv = new Vector2[skeleton.VertexCount];
        foreach (var attachment in skeleton.Attachments)
        {
            attachment.Uvs.CopyTo(uv, attachment.FirstVertex);
        }

        _mesh.Uv = uv;
        _mesh.Indices = new int[skeleton.MostIndices];
        SceneObject.GetOrAddComponent<MeshFilter>().Mesh = _mesh;
    }

    private Material Own(Material? authored)
    {
        var material = authored is null ? SilhouetteShader.Create(_skeleton!.Picture) : new Material(authored);
        material.MainTexture = _skeleton!.Picture;
        return material;
    }

    private void Refresh()
    {
        if (Pose is not { } pose)
        {
            return;
        }

        if (_current is { } animation)
        {
            pose.Apply(animation, _time);
        }
        else if (!_frozen)
        {
            pose.SetToSetup();
            pose.UpdateWorld();
        }

        pose.Skin();
        if (_graphic is not null)
        {
            _graphic.SetVerticesDirty();
        }
        else if (_mesh is not null)
        {
            WriteMesh(pose, _mesh);
        }
    }

    private void WriteMesh(SkeletonPose pose, Mesh mesh)
    {
        var (vertices, colors, indices) = (mesh.Vertices, mesh.Colors, mesh.Indices);
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = pose.Positions[i] * _unitScale;
            vertices[i] = new Vector3(p, 0);
        }

        var attachments = pose.Data.Attachments;
        for (var a = 0; a < attachments.Count; a++)
        {
            colors.AsSpan(attachments[a].FirstVertex, attachments[a].VertexCount).Fill(pose.TintOf(attachments[a].Slot));
        }

        // Triangles past the pose's own repeat vertex 0: they cover nothing, and the buffer keeps its size.
        pose.Indices.AsSpan(0, pose.IndexCount).CopyTo(indices);
        indices.AsSpan(pose.IndexCount).Clear();

        // The arrays were written in place; one write marks the mesh changed, and the window uploads all of it then.
        // Writing the indices back would check every one of them again each frame, though they point into this mesh by construction.
        mesh.Vertices = vertices;
    }
}
