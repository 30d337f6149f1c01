/*
 * Checks what loading a story's sheets reports and what is still usable afterwards. Two tests go
 * through the fixture, where settings, sheets and books add to one error list on the data manager;
 * the other two call the sheet reader directly with their own list. Errors are compared as whole
 * strings in order, so a change to a message, a row number or the order of checks shows up here.
 * Row numbers are lines of the file, counted from 1 with the header.
 */
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Tests.Novel;

public sealed class SheetLoadingTests : IDisposable
{
    private readonly NovelFixture _story = new();

    public void Dispose() => _story.Dispose();

    private static string Row(params string[] cells) => string.Join('\t', cells);

    [Fact]
    public void A_sheet_with_errors_loads_reports_each_with_its_place_and_still_plays_its_good_rows()
    {
        // The header takes row 1, so the first Bg is row 2 and each later row is one more. Apart
        // from the first label and the last row, each row has one fault.
        var sheet = NovelFixture.Sheet(
            Row("Bg", "Room"),
            "*Start",
            Row("Bg", "Nowhere"),
            Row("Sprite", "Letter", "", "Attic"),
            Row("Dance"),
            Row("Wait", "soon"),
            Row("Character", "Aya", "frown"),
            Row("", "", "", "", "", "", "", "hi", "", "Later"),
            Row("Character", "Aya", "", "", "left"),
            "*",
            "*Start",
            Row("Bg", "Hall"));
        var engine = _story.EngineWith(("Chapter.tsv", sheet));

        Assert.Equal(
            [
                "Chapter.tsv(2): rows before the first label are never played",
                "Chapter.tsv(4,Arg1): Nowhere is not contained in file setting",
                "Chapter.tsv(5,Arg3): Attic is not contained in layer setting",
                "Chapter.tsv(6,Command): 'Dance' is not a command",
                "Chapter.tsv(7,Arg1): 'soon' is not a number",
                "Chapter.tsv(8,Arg2): frown is not a pattern of Aya",
                "Chapter.tsv(9,PageCtrl): 'Later' is not a page control (empty, Br or NoWait)",
                "Chapter.tsv(10,Arg4): 'left' is not a number",
                "Chapter.tsv(11,Command): a label row needs a name after '*'",
                "Chapter.tsv(12,Command): label *Start is already defined at Chapter.tsv(3); the rows below this one are not played",
            ],
            engine.DataManager.Errors.All.Select(e => e.ToString()));
        // Each collected error is also written to the log once, neither lost nor repeated.
        Assert.Equal(engine.DataManager.Errors.All.Count, _story.Host.Log.Errors.Count(e => e.Text.StartsWith("Chapter.tsv(", StringComparison.Ordinal)));

        // Aya appears although her rows have a bad pattern and a bad number. No background does:
        // one Bg row comes before the label, one names an unknown picture and one follows the
        // repeated label.
        engine.JumpScenario("Start");
        Assert.NotNull(engine.GraphicManager.CharacterManager.FindObject("Aya"));
        Assert.Null(engine.GraphicManager.BgManager.FindObject("BG"));
    }

    [Fact]
    public void A_book_reports_settings_it_cannot_draw_jumps_to_labels_no_sheet_has_and_paths_that_are_not_text()
    {
        // The added row is reported as row 5, after the four lines of the shared texture table. It
        // has two faults, and both are reported.
        _story.Write("story/Texture.tsv", NovelFixture.TEXTURES + "Ghost\tart/ghost.png\tHologram\t\n");
        // Start exists, so row 4 gives no error. Epilog is written without a star but reported
        // with one.
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet(
            "*Start", Row("Jump", "*Ending"), Row("Selection", "Start", "", "", "", "", "", "Again"), Row("Selection", "Epilog", "", "", "", "", "", "On"))));
        // The book is written after the engine was made, so the content folder is scanned again
        // before it is loaded. A number and a null stand where sheet paths are expected.
        _story.Write("story/odd.json", """{"settings": {"layer": 7}, "scenarios": [null]}""");
        ((Orvel.Engine.Assets.ContentFolderAssets)_story.Engine.Assets).Rescan();
        engine.DataManager.LoadBook("story/odd.json");

        Assert.Equal(
            [
                "Texture.tsv(5,FileName): file 'art/ghost.png' is not in the content",
                "Texture.tsv(5,FileType): no renderer draws the file type 'Hologram'; it is drawn as a plain picture",
                "S.tsv(3,Arg1): *Ending is not a label of any loaded sheet",
                "S.tsv(5,Arg1): *Epilog is not a label of any loaded sheet",
                "story/odd.json(0): a sheet path is a string, not Number",
                "story/odd.json(0): a sheet path is a string, not Null",
            ],
            engine.DataManager.Errors.All.Select(e => e.ToString()));
    }

    [Fact]
    public void The_reader_skips_comments_and_blank_rows_accepts_a_bom_and_crlf_numbers_rows_by_file_line_and_reports_stray_cells()
    {
        var errors = new AdvSheetErrors(null);
        var sheet = AdvSheetReader.Read("s.tsv", "\uFEFFCommand\t Arg1 \r\n// note\r\n\t \r\nWait\t1\t\t \r\n  // indented note\nEnd\n\nWait\t2\tstray\n", errors);

        Assert.Equal(["Command", "Arg1"], sheet.Header);
        // Column names match in any case, and a cell the row does not have reads as an empty
        // string.
        Assert.Equal([(4, "Wait", "1"), (6, "End", ""), (8, "Wait", "2")], sheet.Rows.Select(r => (r.RowNumber, r.Cell("command"), r.Cell("ARG1"))));
        Assert.Equal(["s.tsv(8): the row has text in cells past the header's 2 columns; it is not read (reported once per sheet)"], errors.All.Select(e => e.ToString()));
    }

    [Fact]
    public void Hostile_sheets_are_cut_at_their_bounds_with_one_error_each_and_the_rest_loads()
    {
        var errors = new AdvSheetErrors(null);
        // Six columns over the limit of 64 give the 70 named in the error.
        var wide = string.Join('\t', Enumerable.Range(0, AdvSheetReader.MAX_COLUMNS + 6).Select(i => "C" + i));
        var longCell = new string('x', AdvSheetReader.MAX_CELL_LENGTH + 100);
        // Two rows have a cell that is too long, yet one error is expected, as it is reported once
        // per sheet.
        var sheet = AdvSheetReader.Read("wide.tsv", $"{wide}\n{longCell}\t2\n{longCell}\t3\n", errors);

        Assert.Equal(AdvSheetReader.MAX_COLUMNS, sheet.Header.Count);
        Assert.Equal(2, sheet.Rows.Count);
        Assert.Equal(AdvSheetReader.MAX_CELL_LENGTH, sheet.Rows[0].Cell("C0").Length);
        // Cutting a cell does not shift the ones after it.
        Assert.Equal("3", sheet.Rows[1].Cell("C1"));
        Assert.Equal(
            ["wide.tsv(1): the header has 70 columns; only the first 64 are read", "wide.tsv(2): a cell is longer than 4096 characters and was cut (reported once per sheet)"],
            errors.All.Select(e => e.ToString()));

        var tall = AdvSheetReader.Read("tall.tsv", "Command\n" + string.Concat(Enumerable.Repeat("Wait\n", AdvSheetReader.MAX_ROWS + 5)), errors);
        Assert.Equal(AdvSheetReader.MAX_ROWS, tall.Rows.Count);
        Assert.Equal($"tall.tsv({AdvSheetReader.MAX_ROWS + 2}): the sheet has more than {AdvSheetReader.MAX_ROWS} rows; the rest is not read", errors.All[^1].ToString());
    }
}
