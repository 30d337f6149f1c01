using Orvel.Engine.Animation;

namespace Orvel.Client.Timeline.Animation;

/// <summary>
/// Switches the caster's animator to the action <see cref="PropType"/> when the clip starts, if its controller has
/// a clip of that name. The state keeps playing after the clip; a preview looks the clip up but plays nothing.
/// </summary>
public sealed class OrvelAnimatorBehaviour : BaseOrvelBehaviour
{
    /// <summary>The action: both the clip looked for and the state played.</summary>
    public enumAni PropType = enumAni.born;

    /// <summary>The caster's clip of that name, once found.</summary>
    internal AnimationClip? _clip;

    protected override void OnStart(object? playerData)
    {
        if (Owner.GetComponent<Animator>() is not { } animator)
        {
            return;
        }

        var name = PropType.ToString();
        _clip = animator.Controller?.FindClip(name) ?? _clip;

        if (_clip is not null && IsApplicationPlaying)
        {
            animator.Play(name);
        }
    }

    protected override void OnUpdate(double timeSinceStart, double duration)
    {
    }

    protected override void OnStop()
    {
    }
}
