using Orvel.Engine.Scene;

namespace Orvel.Desktop.Diagnostics;

/// <summary>Logs one line per lifecycle step, so a person can watch the frame loop run.</summary>
internal sealed class LifecycleLogger : Component
{
    public string label = "probe";

    protected override void OnCreated() => Say("created");

    protected override void OnEnabled() => Say("enabled");

    protected override void OnFirstFrame() => Say("first frame");

    protected override void OnFrame() => Say($"frame {Engine.Time.FrameCount}");

    protected override void OnPauseChanged(bool paused) => Say(paused ? "paused" : "resumed");

    protected override void OnFocusChanged(bool focused) => Say(focused ? "focus gained" : "focus lost");

    protected override void OnQuit() => Say("quit");

    protected override void OnDisabled() => Say("disabled");

    protected override void OnDestroyed() => Say("destroyed");

    private void Say(string step) => Engine.Log.Info($"[{label}] {step}");
}
