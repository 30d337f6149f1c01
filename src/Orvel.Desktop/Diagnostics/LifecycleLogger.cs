using Orvel.Engine.Scene;

namespace Orvel.Desktop.Diagnostics;

/// <summary>Logs one line per lifecycle change (not per frame), so a person can follow the program start and stop.</summary>
internal sealed class LifecycleLogger : Component
{
    public string label = "probe";

    protected override void OnCreated() => Say("created");

    protected override void OnEnabled() => Say("enabled");

    protected override void OnFirstFrame() => Say("first frame");

    protected override void OnPauseChanged(bool paused) => Say(paused ? "paused" : "resumed");

    protected override void OnFocusChanged(bool focused) => Say(focused ? "focus gained" : "focus lost");

    protected override void OnQuit() => Say("quit");

    protected override void OnDisabled() => Say("disabled");

    protected override void OnDestroyed() => Say("destroyed");

    private void Say(string step) => Engine.Log.Info($"[{label}] {step}");
}
