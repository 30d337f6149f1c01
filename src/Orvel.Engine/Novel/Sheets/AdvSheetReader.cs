namespace Orvel.Engine.Novel.Sheets;

/// <summary>
/// Reads UTF-8 tab-separated sheets: a header row of column names, then one row per line; blank lines and lines
/// whose first cell starts with "//" are skipped.
/// </summary>
/// <remarks>
/// Sheets are content that anyone can write, so every size is bounded: rows, columns and cell length. Past a bound
/// the reader reports once and cuts, and the rest of the sheet still loads.
/// </remarks>
public static class AdvSheetReader
{
    public const int MAX_ROWS = 100_000;
    public const int MAX_COLUMNS = 64;
    public const int MAX_CELL_LENGTH = 4_096;
    public const string COMMENT_PREFIX = "//";

    public static AdvSheet Read(string name, string text, AdvSheetErrors errors)
    {
        ArgumentNullException.ThrowIfNull(text);
        var span = text.AsSpan();
        if (span.Length > 0 && span[0] == '\uFEFF')
        {
            span = span[1..];
        }

        var line = 0;
        AdvSheet? sheet = null;
        var cutCells = false;
        var reportedWide = false;
        while (!span.IsEmpty || line == 0)
        {
            var end = span.IndexOf('\n');
            var current = end < 0 ? span : span[..end];
            span = end < 0 ? [] : span[(end + 1)..];
            line++;
            if (current.Length > 0 && current[^1] == '\r')
            {
                current = current[..^1];
            }

            if (sheet is null)
            {
                sheet = new AdvSheet(name, Header(name, current, errors), errors);
                if (end < 0)
                {
                    break;
                }

                continue;
            }

            if (IsSkipped(current))
            {
                continue;
            }

            if (sheet.Rows.Count >= MAX_ROWS)
            {
                errors.Report(new AdvSheetError(name, line, null, $"the sheet has more than {MAX_ROWS} rows; the rest is not read"));
                break;
            }

            var cells = Cells(current, sheet.Header.Count, out var cut, out var beyondHeader);
            if (beyondHeader && !reportedWide)
            {
                reportedWide = true;
                errors.Report(new AdvSheetError(name, line, null, $"the row has text in cells past the header's {sheet.Header.Count} columns; it is not read (reported once per sheet)"));
            }

            if (cut && !cutCells)
            {
                cutCells = true;
                errors.Report(new AdvSheetError(name, line, null, $"a cell is longer than {MAX_CELL_LENGTH} characters and was cut (reported once per sheet)"));
            }

            sheet.Rows.Add(new AdvSheetRow(sheet, line, cells));
        }

        return sheet!;
    }

    private static string[] Header(string name, ReadOnlySpan<char> line, AdvSheetErrors errors)
    {
        var cells = Cells(line, MAX_COLUMNS, out _, out _);
        var count = CountCells(line);
        if (count > MAX_COLUMNS)
        {
            errors.Report(new AdvSheetError(name, 1, null, $"the header has {count} columns; only the first {MAX_COLUMNS} are read"));
        }

        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = cells[i].Trim();
        }

        return cells;
    }

    private static bool IsSkipped(ReadOnlySpan<char> line)
    {
        var trimmed = line.TrimStart();
        if (trimmed.StartsWith(COMMENT_PREFIX, StringComparison.Ordinal))
        {
            return true;
        }

        foreach (var c in line)
        {
            if (c != '\t' && !char.IsWhiteSpace(c))
            {
                return false;
            }
        }

        return true;
    }

    private static int CountCells(ReadOnlySpan<char> line) => line.Count('\t') + 1;

    /// <summary>The first <paramref name="max"/> cells of a line; cells past the header's width are not kept.</summary>
    /// <param name="beyond">Set when a cell past the first <paramref name="max"/> holds text.</param>
    private static string[] Cells(ReadOnlySpan<char> line, int max, out bool cut, out bool beyond)
    {
        cut = false;
        var count = Math.Min(CountCells(line), Math.Max(max, 0));
        var cells = new string[count];
        for (var i = 0; i < count; i++)
        {
            var tab = line.IndexOf('\t');
            var cell = (tab < 0 ? line : line[..tab]).Trim();
            line = tab < 0 ? [] : line[(tab + 1)..];
            if (cell.Length > MAX_CELL_LENGTH)
            {
                cell = cell[..MAX_CELL_LENGTH];
                cut = true;
            }

            cells[i] = cell.IsEmpty ? "" : cell.ToString();
        }

        beyond = !line.IsWhiteSpace();
        return cells;
    }
}
