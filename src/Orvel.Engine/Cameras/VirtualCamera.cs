using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Cameras;

/// <summary>
/// A place the view can be shown from. While live it is a candidate for every <see cref="CameraBrain"/>: the one of
/// highest <see cref="Priority"/> is shown, the most recently enabled winning a tie. Each camera step it moves its own
/// object: onto its <see cref="CameraDolly"/>'s path, else to its <see cref="Follow"/> target plus the offset, and
/// turns it towards its <see cref="LookAt"/> target; without these the object keeps the pose it is given.
/// </summary>
public sealed class VirtualCamera : Component
{
    [Authored] private int _priority = 10;
    [Authored] private float _fieldOfView = 60f;
    [Authored] private Node? _follow;
    [Authored] private Vector3 _followOffset;
    [Authored] private Node? _lookAt;
    [Authored] private Vector3 _lookAtOffset;

    public int Priority { get => _priority; set => _priority = value; }

    /// <summary>Vertical field of view in degrees, 1–179.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f; }

    /// <summary>The object this camera stays with, at <see cref="FollowOffset"/> (world axes) from it.</summary>
    public Node? Follow { get => _follow; set => _follow = value; }

    public Vector3 FollowOffset { get => _followOffset; set => _followOffset = value; }

    /// <summary>The object this camera aims at, at <see cref="LookAtOffset"/> (world axes) from it.</summary>
    public Node? LookAt { get => _lookAt; set => _lookAt = value; }

    public Vector3 LookAtOffset { get => _lookAtOffset; set => _lookAtOffset = value; }

    /// <summary>The view from this camera without any shake: its object's world pose and its field of view.</summary>
    public CameraPose Pose => new(Node.Position, Node.Rotation, _fieldOfView);

    public CameraDolly? Dolly => GetComponent<CameraDolly>();

    public ImpulseListener? Listener => GetComponent<ImpulseListener>();

    /// <summary>Orders enabling: a larger number was enabled later.</summary>
    internal long EnabledOrder { get; private set; }

    /// <summary>Moves this camera's object by its dolly, follow and look-at targets.</summary>
    internal void Place()
    {
        var node = Node;
        var dolly = Dolly;
        if ((dolly is null || !dolly.Carry(node)) && Usable(_follow))
        {
            node.Position = _follow!.Position + _followOffset;
        }

        if (Usable(_lookAt))
        {
            node.LookAt(_lookAt!.Position + _lookAtOffset);
        }
    }

    protected override void OnEnabled() => EnabledOrder = Engine.Cameras().Add(this);

    protected override void OnDisabled() => Engine.Cameras().Remove(this);

    private static bool Usable(Node? target) => target is not null && !target.Owner.IsDestroyed;
}
