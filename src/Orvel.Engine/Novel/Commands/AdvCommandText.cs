/*
 * Runs one text row. The constructor reads the cells and reports bad ones; DoCommand adds the text
 * to the engine's page, records the row's comment and shows the text in the message window. Wait
 * is then asked repeatedly until the window no longer waits for input, and closes the comment page
 * if the row ends its page.
 */
using System.Globalization;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>A text row: hands its text and speaker to the message window and waits until the reader goes on.</summary>
public sealed class AdvCommandText : AdvCommand
{
    private IAdvMessageWindow? _window;
    private bool _pageEnded;

    public AdvCommandText(AdvSheetRow row, AdvSettingDataManager settings)
        : base(row)
    {
        Text = ParseCell(AdvColumn.TEXT).Replace("\\n", "\n", StringComparison.Ordinal);
        SpeakerId = ParseCellOptional(AdvColumn.SPEAKER);
        SpeakerName = SpeakerId is null ? null : settings.CharacterSetting.DisplayNameOf(SpeakerId);
        PageCtrl = ParsePageCtrl(row);
        // Only the form is checked here; a valid number may still name no comment.
        if (RowData.CommentId is { } comment && !int.TryParse(comment, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            ReportError(AdvColumn.COMMENT_ID, $"'{comment}' is not a comment id (a whole number)");
        }
    }

    public string Text { get; }

    public string? SpeakerId { get; }

    public string? SpeakerName { get; }

    public AdvPageCtrl PageCtrl { get; }

    public override void DoCommand(AdvEngine engine)
    {
        var text = engine.Page.Add(SpeakerName, SpeakerId, Text, PageCtrl, RowData.CommentId, RowData);
        var comments = engine.CommentManager;
        // The page must be added before the row's comment, or the comment would land on the
        // previous page.
        if (text.IsNewPage)
        {
            comments.AddPage();
        }

        comments.AddCurrentPageComment(this);
        // Reset on each run, so a row that is run again can end its page again.
        _pageEnded = false;
        _window = engine.FindMessageWindow();
        _window?.ShowText(text);
    }

    /// <remarks>A window destroyed meanwhile holds nothing up. The page ends when the reader leaves its last text.</remarks>
    public override bool Wait(AdvEngine engine)
    {
        if (_window is { IsWaitingInput: true } and not Scene.Component { IsDestroyed: true })
        {
            return true;
        }

        // The flag keeps EndPage to one call per run, even if Wait is asked again after returning
        // false.
        if (PageCtrl == AdvPageCtrl.PageBreak && !_pageEnded)
        {
            _pageEnded = true;
            engine.CommentManager.EndPage();
        }

        return false;
    }

    private static AdvPageCtrl ParsePageCtrl(AdvSheetRow row)
    {
        var cell = row.Cell(AdvColumn.PAGE_CTRL);
        if (cell.Length == 0)
        {
            return AdvPageCtrl.PageBreak;
        }

        // Matched by hand because the sheet's word differs from the member name InputBr.
        if (cell.Equals("Br", StringComparison.OrdinalIgnoreCase))
        {
            return AdvPageCtrl.InputBr;
        }

        // Enum.TryParse also accepts numbers, so "99" would parse; IsDefined turns such values
        // away.
        if (Enum.TryParse<AdvPageCtrl>(cell, ignoreCase: true, out var ctrl) && Enum.IsDefined(ctrl))
        {
            return ctrl;
        }

        row.ReportError(AdvColumn.PAGE_CTRL, $"'{cell}' is not a page control (empty, Br or NoWait)");
        return AdvPageCtrl.PageBreak;
    }
}
