using System.Collections;
using Orvel.Engine.Scene;
using Orvel.Engine.Tasks;
using Orvel.Engine.Tween;

namespace Orvel.Client.UI;

/// <summary>Restarts the object's tweens, delays included, each time it is shown, and hides it again after a while.</summary>
public sealed class TweenRestartOnShow : Component
{
    public float AutoDisableAfterSeconds = 5f;

    protected override void OnEnabled()
    {
        Engine.Tweens().Restart(SceneObject, includeDelay: true);
        StartTask(HideLater());
    }

    protected override void OnDisabled() => StopTasks();

    private IEnumerator HideLater()
    {
        yield return new WaitSeconds(AutoDisableAfterSeconds);
        SceneObject.SetActive(false);
    }
}
