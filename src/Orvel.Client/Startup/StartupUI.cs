using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Startup;

/// <summary>
/// The login scene's screen: the status text, the progress bar and the state container, and the owner of the
/// startup state machine, which the scene starts by calling <see cref="StartFSM"/> or <see cref="Startup"/>.
/// </summary>
/// <remarks>At most one screen is live; the static operations do nothing while none is, so the states can run without one.</remarks>
public sealed class StartupUI : Component
{
    private static StartupUI? _instance;

    public SceneObject? stateContainer;
    public Image? imgProgress;
    public TextLabel? txtState;

    private LoginFSM? _fsm;

    /// <summary>The live screen's state machine, or null while no screen is live.</summary>
    public static LoginFSM? FSM => _instance?._fsm;

    public static void SetMessage(string? message)
    {
        if (_instance?.txtState is { } text)
        {
            text.Text = message ?? "";
        }
    }

    /// <summary>Sets the bar's fill to current ÷ max (nothing filled when max is not above 0).</summary>
    public static void SetProgress(float current, float max)
    {
        if (_instance?.imgProgress is { } bar)
        {
            bar.FillAmount = max > 0 ? current / max : 0;
        }
    }

    public static void SetProgressVisible(bool visible) => _instance?.imgProgress?.SceneObject.SetActive(visible);

    public static void SetStateContainerVisible(bool visible) => _instance?.stateContainer?.SetActive(visible);

    public static void StartFSM() => _instance?._fsm?.TransitionTo(StartupStateType.Entrance);

    public static void Startup() => StartFSM();

    protected override void OnCreated()
    {
        _instance = this;
        stateContainer?.SetActive(false);
        imgProgress?.SceneObject.SetActive(false);
        _fsm = new LoginFSM();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
