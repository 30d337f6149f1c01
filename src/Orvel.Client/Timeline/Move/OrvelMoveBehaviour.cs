using System.Numerics;
using Orvel.Client.Context;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Timeline.Move;

/// <summary>
/// Moves the caster to <see cref="targetPosition"/>: along an easing curve over the clip (without clamping, so
/// back and elastic curves overshoot), or, for a flash move, in one jump when the clip stops. Every reset runs
/// the stop step, so a flash move's reset puts the caster at its target.
/// </summary>
/// <remarks>
/// Without the game host (an authoring preview) a reset puts the caster back where this clip's last start found
/// it; a clip that never started leaves the caster where it is. A clip of no length arrives at once.
/// </remarks>
public sealed class OrvelMoveBehaviour : BaseOrvelBehaviour
{
    /// <summary>Jump to the target when the clip stops instead of moving smoothly.</summary>
    public bool isFlashMove;

    public EaseType easeType = EaseType.Linear;

    /// <summary>Kept for authored files; not read.</summary>
    public Vector3 fromPosition;

    /// <summary>World position to move the caster to.</summary>
    public Vector3 targetPosition;

    /// <summary>The caster's world position at the clip's last start.</summary>
    internal Vector3 _fromPostion;

    private bool _hasFrom;

    protected override void OnStart(object? playerData)
    {
        _fromPostion = Owner.Node.Position;
        _hasFrom = true;
    }

    protected override void OnUpdate(double timeSinceStart, double duration)
    {
        if (isFlashMove)
        {
            return;
        }

        var progress = duration > 0 ? (float)(timeSinceStart / duration) : 1f;
        var s = EaseManager.Sample(0f, 1f, progress, easeType);
        Owner.Node.Position = _fromPostion + ((targetPosition - _fromPostion) * s);
    }

    protected override void OnStop()
    {
        if (!_hasFrom)
        {
            _fromPostion = Owner.Node.Position;
            _hasFrom = true;
        }

        if (isFlashMove)
        {
            Owner.Node.Position = targetPosition;
        }
    }

    protected override void OnReset(TimelineNode playable)
    {
        if (ClientContext.Current.Game is null)
        {
            Owner.Node.Position = _fromPostion;
        }
    }
}
