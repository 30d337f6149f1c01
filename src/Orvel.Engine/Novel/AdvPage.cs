using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel;

/// <summary>The page the text commands are writing: where the next text goes and what the page holds so far.</summary>
public sealed class AdvPage
{
    private string _pageText = "";
    private AdvPageCtrl _lastCtrl = AdvPageCtrl.PageBreak;

    /// <summary>Adds a text to the page (or starts a new page) and returns what the window is to show.</summary>
    public AdvMessageText Add(string? speakerName, string? speakerId, string text, AdvPageCtrl pageCtrl, string? commentId, AdvSheetRow row)
    {
        var isNewPage = _lastCtrl == AdvPageCtrl.PageBreak;
        _pageText = isNewPage ? text : _pageText + (_lastCtrl == AdvPageCtrl.InputBr ? "\n" : "") + text;
        _lastCtrl = pageCtrl;
        return new AdvMessageText(speakerName, speakerId, text, _pageText, isNewPage, pageCtrl, commentId, row);
    }

    public void Clear()
    {
        _pageText = "";
        _lastCtrl = AdvPageCtrl.PageBreak;
    }
}
