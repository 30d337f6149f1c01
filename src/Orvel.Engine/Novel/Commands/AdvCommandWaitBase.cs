using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>
/// A command whose effect takes time (a fade, a tween, a video): with WaitType Wait the scenario waits for
/// <see cref="IsEffectRunning"/> to turn false, with NoWait it goes on at once.
/// </summary>
public abstract class AdvCommandWaitBase : AdvCommand
{
    protected AdvCommandWaitBase(AdvSheetRow row, bool waitsByDefault)
        : base(row)
    {
        var type = row.ParseCellOptional(AdvColumn.WAIT_TYPE, AdvWaitType.Default);
        Waits = type == AdvWaitType.Wait || (type == AdvWaitType.Default && waitsByDefault);
    }

    public bool Waits { get; }

    public override bool Wait(AdvEngine engine) => Waits && !engine.Config.IsSkipMode && IsEffectRunning(engine);

    protected abstract bool IsEffectRunning(AdvEngine engine);
}
