using Orvel.Engine.Novel.Commands;

namespace Orvel.Engine.Novel;

/// <summary>
/// Plays one scenario at a time: runs its commands in order, each at once, until one has to wait; the waiting
/// command is asked again once per frame. A jump runs the new scenario's first commands within the call, so a
/// scenario that ends at once has ended when the jump returns.
/// </summary>
public sealed class AdvScenarioPlayer
{
    /// <summary>Commands run within one frame at most; a scenario that loops without waiting is paused with an error.</summary>
    public const int MAX_COMMANDS_PER_FRAME = 10_000;

    private readonly AdvEngine _engine;
    private AdvScenarioData? _scenario;
    private int _index;
    private AdvCommand? _waiting;
    private string? _jumpTo;
    private bool _running;

    internal AdvScenarioPlayer(AdvEngine engine) => _engine = engine;

    /// <summary>True before the first jump and once a scenario has reached its end.</summary>
    public bool IsEndScenario { get; private set; } = true;

    public bool IsPausedScenario { get; private set; }

    public AdvScenarioData? CurrentScenario => _scenario;

    /// <summary>The label being played (without its star), or null.</summary>
    public string? CurrentLabel => _scenario?.Label;

    /// <summary>The command the scenario waits on, if any.</summary>
    public AdvCommand? WaitingCommand => _waiting;

    /// <summary>The command after the current one in its scenario.</summary>
    public AdvCommand? NextCommand => _scenario is { } scenario && _index < scenario.Commands.Count ? scenario.Commands[_index] : null;

    /// <summary>
    /// Starts the scenario of a label (a leading star is dropped), ending a pause; an unknown label is reported and
    /// counts as an end.
    /// </summary>
    public void JumpScenario(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        _jumpTo = label;
        IsEndScenario = false;
        IsPausedScenario = false;
        if (!_running)
        {
            Run();
        }
    }

    public void Pause() => IsPausedScenario = true;

    public void Resume() => IsPausedScenario = false;

    /// <summary>Stops the scenario where it is; it counts as ended.</summary>
    public void EndScenario()
    {
        if (_scenario is { } ended)
        {
            _engine.Engine.Log.Info($"[adv] scenario {ended.Label} ended");
        }

        IsEndScenario = true;
        _scenario = null;
        _waiting = null;
        _jumpTo = null;
    }

    internal void Update()
    {
        if (!IsEndScenario && !IsPausedScenario)
        {
            Run();
        }
    }

    private void Run()
    {
        _running = true;
        try
        {
            for (var steps = 0; ; steps++)
            {
                if (_jumpTo is { } label)
                {
                    _jumpTo = null;
                    Start(label);
                }

                if (IsEndScenario || IsPausedScenario || _scenario is null)
                {
                    return;
                }

                if (_waiting is { } waiting)
                {
                    if (AskWait(waiting))
                    {
                        return;
                    }

                    _waiting = null;
                    continue;
                }

                if (steps >= MAX_COMMANDS_PER_FRAME)
                {
                    _engine.Engine.Log.Error($"*{_scenario.Label} ran {MAX_COMMANDS_PER_FRAME} commands in one frame without waiting (a jump loop?); the scenario is paused");
                    Pause();
                    return;
                }

                if (_index >= _scenario.Commands.Count)
                {
                    EndScenario();
                    return;
                }

                var command = _scenario.Commands[_index++];
                Do(command);
                if (_jumpTo is null && !IsEndScenario && AskWait(command))
                {
                    _waiting = command;
                    return;
                }
            }
        }
        finally
        {
            _running = false;
        }
    }

    private void Start(string label)
    {
        var name = label.StartsWith('*') ? label[1..] : label;
        if (_engine.DataManager.FindScenarioData(name) is not { } scenario)
        {
            _engine.Engine.Log.Error($"*{name} is not the label of a loaded scenario");
            EndScenario();
            return;
        }

        _engine.DataManager.Preload(scenario);
        _engine.Engine.Log.Info($"[adv] scenario {scenario.Label}");
        _scenario = scenario;
        _index = 0;
        _waiting = null;
        IsEndScenario = false;
    }

    private void Do(AdvCommand command)
    {
        try
        {
            command.DoCommand(_engine);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _engine.Engine.Log.Exception(e, command.ToErrorString($"{command.GetType().Name} failed"));
        }
    }

    private bool AskWait(AdvCommand command)
    {
        try
        {
            return command.Wait(_engine);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _engine.Engine.Log.Exception(e, command.ToErrorString($"{command.GetType().Name} failed while waiting"));
            return false;
        }
    }
}
