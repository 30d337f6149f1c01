using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Gestures;

/// <summary>
/// Picks the fingers a component acts on from the frame's fingers: by default those that went down over the scene,
/// not over a UI element. It is tied to its owner object once, when the owner is created; fingers that went down
/// on the owner's own UI (the owner or an object under it) count as the owner's and are kept.
/// </summary>
/// <remarks>Content may set <see cref="IgnoreStartedOverUI"/>. The list it yields is reused: read it in the same frame.</remarks>
[AuthoredData]
public sealed class FingerFilter
{
    [Authored] private bool _ignoreStartedOverUI = true;
    private readonly List<Finger> _picked = [];
    private SceneObject? _owner;

    /// <summary>Leave out fingers that went down over a UI element (other than the owner's own).</summary>
    public bool IgnoreStartedOverUI { get => _ignoreStartedOverUI; set => _ignoreStartedOverUI = value; }

    public SceneObject? Owner => _owner;

    /// <summary>Ties the filter to the object whose fingers it picks.</summary>
    public void Attach(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _owner = owner;
    }

    /// <summary>This frame's fingers that pass, lifted ones included; none before <see cref="Attach"/> or once the owner is gone.</summary>
    public IReadOnlyList<Finger> Collect()
    {
        _picked.Clear();
        if (!SceneObject.IsAlive(_owner) || !_owner!.Engine.Modules.TryGet<GestureSystem>(out var gestures))
        {
            return _picked;
        }

        var fingers = gestures.Fingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            if (Passes(fingers[i]))
            {
                _picked.Add(fingers[i]);
            }
        }

        return _picked;
    }

    private bool Passes(Finger finger) =>
        !_ignoreStartedOverUI || finger.StartedOver is not { } over || over.Node.IsChildOf(_owner!.Node);
}
