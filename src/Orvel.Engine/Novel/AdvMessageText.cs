using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel;

/// <summary>What a text command hands the message window.</summary>
/// <param name="SpeakerName">The name to show: a character's display name when the speaker is a character id; null for none.</param>
/// <param name="SpeakerId">The Speaker cell as written; null when empty.</param>
/// <param name="Text">This row's text, markup included, with "\n" turned into line feeds.</param>
/// <param name="PageText">The whole page so far, this text included.</param>
/// <param name="IsNewPage">The page starts with this text; the window clears what it showed.</param>
public sealed record AdvMessageText(
    string? SpeakerName,
    string? SpeakerId,
    string Text,
    string PageText,
    bool IsNewPage,
    AdvPageCtrl PageCtrl,
    string? CommentId,
    AdvSheetRow Row);
