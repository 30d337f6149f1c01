/*
 * OnClick disables the button and starts a countdown, which OnFrame runs down by frame time before
 * enabling the button again.
 */
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>Makes a button non-interactive for <see cref="interval"/> seconds after each click, against double taps.</summary>
public sealed class ClickPreventer : Component, IClickHandler
{
    public Button? button;

    public float interval = 0.5f;

    private float _elapsedTime;

    public void OnClick(PointerEvent pointer)
    {
        // A click on a disabled button starts no countdown, so it neither prolongs the lock nor
        // leads to enabling a button that other code disabled.
        if (button is { Interactable: true })
        {
            _elapsedTime = interval;
            button.Interactable = false;
        }
    }

    protected override void OnCreated() => button ??= GetComponent<Button>();

    protected override void OnFrame()
    {
        if (_elapsedTime <= 0)
        {
            return;
        }

        _elapsedTime -= Engine.Time.DeltaTime;
        if (_elapsedTime <= 0 && button is not null)
        {
            button.Interactable = true;
        }
    }
}
