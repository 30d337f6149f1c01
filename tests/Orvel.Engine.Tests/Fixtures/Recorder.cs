/*
 * A component that turns lifecycle calls into journal entries, so a test can compare their order
 * as a plain list. Recorders that share one Journal show how calls interleave across objects, told
 * apart by their label. The label and journal are read at each call, so changing them affects only
 * later entries.
 */
using Orvel.Engine.Scene;

namespace Orvel.Engine.Tests.Fixtures;

/// <summary>Writes "label:step" for every lifecycle call into a shared journal, and runs hooks a test sets.</summary>
internal sealed class Recorder : Component
{
    public string label = "r";

    public List<string> Journal { get; set; } = [];

    public Action<Recorder>? DuringFrame { get; set; }

    public Action<Recorder>? DuringCreated { get; set; }

    protected override void OnCreated()
    {
        Note("created");
        // Runs after the entry is written, so whatever the hook causes is listed after "created".
        // DuringFrame follows the same order.
        DuringCreated?.Invoke(this);
    }

    protected override void OnEnabled() => Note("enabled");

    protected override void OnFirstFrame() => Note("first");

    protected override void OnFrame()
    {
        Note("frame");
        DuringFrame?.Invoke(this);
    }

    protected override void OnAfterFrame() => Note("after");

    protected override void OnDisabled() => Note("disabled");

    protected override void OnDestroyed() => Note("destroyed");

    protected override void OnPauseChanged(bool paused) => Note(paused ? "paused" : "resumed");

    protected override void OnFocusChanged(bool focused) => Note(focused ? "focused" : "unfocused");

    protected override void OnQuit() => Note("quit");

    private void Note(string step) => Journal.Add($"{label}:{step}");
}
