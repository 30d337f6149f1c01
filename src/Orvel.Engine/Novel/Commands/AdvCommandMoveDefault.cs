/*
 * Turns the position and time cells of a row into the argument string of a linear MoveTo tween;
 * the base class runs it on the object that TargetName gives.
 */
using System.Globalization;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>The engine's move command: moves a graphic object to x (Arg4), y (Arg5) of its canvas in Arg6 seconds (1).</summary>
public sealed class AdvCommandMoveDefault : AdvCommandTween
{
    private readonly string _targetName;

    public AdvCommandMoveDefault(AdvSheetRow row)
        : base(row)
    {
        // Set before ParseTween, so TargetName is ready if parsing asks for it.
        _targetName = ParseCell(AdvColumn.ARG1);
        ParseTween();
    }

    protected override string TargetName => _targetName;

    protected override AdvTweenData? InitTweenData()
    {
        var args = new List<string>();
        // An empty axis is left out rather than sent as 0. Arg4 of 120 with Arg5 and Arg6 empty
        // gives "x=120 time=1". The invariant culture keeps the decimal point a point on every
        // system.
        foreach (var (column, key) in new[] { (AdvColumn.ARG4, "x"), (AdvColumn.ARG5, "y") })
        {
            if (!IsEmptyCell(column))
            {
                args.Add(key + "=" + ParseCellOptional(column, 0f).ToString(CultureInfo.InvariantCulture));
            }
        }

        args.Add("time=" + ParseCellOptional(AdvColumn.ARG6, 1f).ToString(CultureInfo.InvariantCulture));
        return new AdvTweenData(AdvTweenType.MoveTo, string.Join(' ', args), "linear", "");
    }
}
