using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>
/// One row of a scenario, parsed when its sheet is loaded and run when the scenario reaches it. A command that
/// takes time says so through <see cref="Wait"/>, which the player asks once per frame until it answers false.
/// </summary>
public abstract class AdvCommand
{
    private readonly List<AdvGraphicInfo> _loadGraphics = [];

    protected AdvCommand(AdvSheetRow row)
    {
        RowData = row ?? throw new ArgumentNullException(nameof(row));
    }

    public AdvSheetRow RowData { get; }

    /// <summary>The graphics the command draws, loaded before its scenario starts.</summary>
    public IReadOnlyList<AdvGraphicInfo> LoadGraphics => _loadGraphics;

    public abstract void DoCommand(AdvEngine engine);

    /// <summary>True while the scenario must wait for this command; asked right after it runs, then once per frame.</summary>
    public virtual bool Wait(AdvEngine engine) => false;

    /// <summary>Asks for a graphic to be loaded ahead of the scenario.</summary>
    protected void AddLoadGraphic(AdvGraphicInfo? graphic)
    {
        if (graphic is not null)
        {
            _loadGraphics.Add(graphic);
        }
    }

    protected void AddLoadGraphic(AdvGraphicInfoList? list)
    {
        if (list is not null)
        {
            _loadGraphics.AddRange(list.InfoList);
        }
    }

    protected string ParseCell(string column) => RowData.ParseCell(column);

    protected string? ParseCellOptional(string column) => RowData.ParseCellOptional(column);

    protected string ParseCellOptional(string column, string defaultValue) => RowData.ParseCellOptional(column, defaultValue);

    protected float ParseCellOptional(string column, float defaultValue) => RowData.ParseCellOptional(column, defaultValue);

    protected bool IsEmptyCell(string column) => RowData.IsEmptyCell(column);

    /// <summary>The command's error format: the message with the row's sheet position.</summary>
    public string ToErrorString(string message) => RowData.ToErrorString(message);

    /// <summary>Writes an authoring error in the command's error format; loading goes on.</summary>
    protected void ReportError(string message) => RowData.ReportError(message);

    protected void ReportError(string column, string message) => RowData.ReportError(column, message);

    public override string ToString() => $"{GetType().Name} at {RowData}";
}
