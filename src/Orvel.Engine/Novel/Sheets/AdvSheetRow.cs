using System.Globalization;

namespace Orvel.Engine.Novel.Sheets;

/// <summary>
/// One row of a sheet: its cells by column name, read as text, numbers, flags or names; a cell that does not parse
/// is reported with the row's position and the default is used, so loading goes on.
/// </summary>
public sealed class AdvSheetRow
{
    private readonly string[] _cells;

    internal AdvSheetRow(AdvSheet sheet, int rowNumber, string[] cells)
    {
        Sheet = sheet;
        RowNumber = rowNumber;
        _cells = cells;
    }

    public AdvSheet Sheet { get; }

    /// <summary>The line of the file the row was read from (the header is line 1).</summary>
    public int RowNumber { get; }

    /// <summary>The comment-log id of the row, when its sheet has that column.</summary>
    public string? CommentId => ParseCellOptional(AdvColumn.COMMENT_ID);

    /// <summary>The cell of a column; empty when the sheet has no such column or the row is shorter.</summary>
    public string Cell(string column)
    {
        var index = Sheet.ColumnIndex(column);
        return index >= 0 && index < _cells.Length ? _cells[index] : "";
    }

    public bool IsEmptyCell(string column) => Cell(column).Length == 0;

    /// <summary>A required cell: an empty one is reported and read as "".</summary>
    public string ParseCell(string column)
    {
        var cell = Cell(column);
        if (cell.Length == 0)
        {
            ReportError(column, $"{column} must not be empty");
        }

        return cell;
    }

    /// <summary>An optional text cell: null when empty.</summary>
    public string? ParseCellOptional(string column)
    {
        var cell = Cell(column);
        return cell.Length == 0 ? null : cell;
    }

    public string ParseCellOptional(string column, string defaultValue) => ParseCellOptional(column) ?? defaultValue;

    /// <summary>A number cell; empty gives the default, text that is not a number is reported and gives it too.</summary>
    public float ParseCellOptional(string column, float defaultValue)
    {
        var cell = Cell(column);
        if (cell.Length == 0)
        {
            return defaultValue;
        }

        if (float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
        {
            return value;
        }

        ReportError(column, $"'{cell}' is not a number");
        return defaultValue;
    }

    /// <summary>A required number cell.</summary>
    public float ParseCellFloat(string column)
    {
        if (IsEmptyCell(column))
        {
            ReportError(column, $"{column} must not be empty");
            return 0;
        }

        return ParseCellOptional(column, 0f);
    }

    public bool ParseCellOptional(string column, bool defaultValue)
    {
        var cell = Cell(column);
        if (cell.Length == 0)
        {
            return defaultValue;
        }

        if (bool.TryParse(cell, out var value))
        {
            return value;
        }

        if (cell is "1" or "0")
        {
            return cell == "1";
        }

        ReportError(column, $"'{cell}' is not true or false");
        return defaultValue;
    }

    /// <summary>An enumeration cell, by name (any case) or number; a value the type does not define is reported.</summary>
    public T ParseCellOptional<T>(string column, T defaultValue)
        where T : struct, Enum
    {
        var cell = Cell(column);
        if (cell.Length == 0)
        {
            return defaultValue;
        }

        if (Enum.TryParse<T>(cell, ignoreCase: true, out var value) && Enum.IsDefined(value))
        {
            return value;
        }

        ReportError(column, $"'{cell}' is not one of {string.Join(", ", Enum.GetNames<T>())}");
        return defaultValue;
    }

    /// <summary>The row's error format: the message with the sheet, the row and the column.</summary>
    public string ToErrorString(string column, string message) => AdvSheetError.Format(Sheet.Name, RowNumber, column, message);

    /// <summary>The row's error format without a column.</summary>
    public string ToErrorString(string message) => AdvSheetError.Format(Sheet.Name, RowNumber, null, message);

    public void ReportError(string column, string message) => Sheet.Errors.Report(new AdvSheetError(Sheet.Name, RowNumber, column, message));

    public void ReportError(string message) => Sheet.Errors.Report(new AdvSheetError(Sheet.Name, RowNumber, null, message));

    public override string ToString() => $"{Sheet.Name}({RowNumber})";
}
