using System.Collections;

namespace Orvel.Client.Story;

public sealed partial class AdvEngineController
{
    /// <summary>Starts the jump sequence for a label as given: no check, no star removed.</summary>
    public void JumpScenario(string label) => StartTask(JumpSequence(label, null));

    /// <summary>Starts the jump sequence for a label as given; <paramref name="onComplete"/> runs when it ends.</summary>
    public void JumpScenario(string label, Action? onComplete) => StartTask(JumpSequence(label, onComplete));

    public void JumpScenario(string? label, Action? onComplete, Action? onFailed) => JumpScenario(label, null, onComplete, onFailed);

    /// <summary>
    /// The validated jump: an empty label, or one whose scenario is not loaded, calls <paramref name="onFailed"/> and
    /// logs why; otherwise <paramref name="onStart"/> runs and the sequence starts. A leading star is dropped.
    /// </summary>
    public void JumpScenario(string? label, Action? onStart, Action? onComplete, Action? onFailed)
    {
        if (string.IsNullOrEmpty(label))
        {
            onFailed?.Invoke();
            Engine.Log.Error(EMPTY_LABEL_ERROR);
            return;
        }

        if (label[0] == '*')
        {
            label = label[1..];
        }

        if (RequireEngine().DataManager.FindScenarioData(label) is null)
        {
            onFailed?.Invoke();
            Engine.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, UNKNOWN_LABEL_ERROR, label));
            return;
        }

        onStart?.Invoke();
        StartTask(JumpSequence(label, onComplete));
    }

    /// <summary>The jump sequence, not started: the caller runs it on the frame loop (as a host task, for instance).</summary>
    public IEnumerator JumpScenarioAsync(string label, Action? onComplete) => JumpSequence(label, onComplete);
}
