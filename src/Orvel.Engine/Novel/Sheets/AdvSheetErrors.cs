using Orvel.Engine.Core;

namespace Orvel.Engine.Novel.Sheets;

/// <summary>Where sheet errors go: the engine's error log, and a list that tools and tests can read.</summary>
/// <remarks>Errors never stop a load; the list is bounded so a hostile file cannot grow it without end.</remarks>
public sealed class AdvSheetErrors(Log? log)
{
    public const int MAX_KEPT = 10_000;

    private readonly List<AdvSheetError> _errors = [];

    public IReadOnlyList<AdvSheetError> All => _errors;

    public void Report(AdvSheetError error)
    {
        if (_errors.Count < MAX_KEPT)
        {
            _errors.Add(error);
        }

        log?.Error(error.ToString());
    }

    /// <summary>An error not tied to a sheet position (a missing file, a bad book).</summary>
    public void Report(string sheet, string message) => Report(new AdvSheetError(sheet, 0, null, message));
}
