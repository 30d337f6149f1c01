namespace Orvel.Engine.Novel.Sheets;

/// <summary>One authoring error of a sheet, with its place: the file's line number and, when known, the column.</summary>
public sealed record AdvSheetError(string Sheet, int Row, string? Column, string Message)
{
    public override string ToString() => Format(Sheet, Row, Column, Message);

    internal static string Format(string sheet, int row, string? column, string message) =>
        column is null ? $"{sheet}({row}): {message}" : $"{sheet}({row},{column}): {message}";
}
