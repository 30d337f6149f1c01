using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>Waits Arg1 seconds of game time (unscaled when the engine says so); skip mode ends it at once.</summary>
public sealed class AdvCommandWait : AdvCommand
{
    private double _start;

    public AdvCommandWait(AdvSheetRow row)
        : base(row)
    {
        Seconds = Math.Max(0, row.ParseCellFloat(AdvColumn.ARG1));
    }

    public float Seconds { get; }

    public override void DoCommand(AdvEngine engine) => _start = Now(engine);

    public override bool Wait(AdvEngine engine) => !engine.Config.IsSkipMode && Now(engine) - _start < Seconds;

    private static double Now(AdvEngine engine) => engine.UseUnscaledTime ? engine.Engine.Time.UnscaledTime : engine.Engine.Time.GameTime;
}
