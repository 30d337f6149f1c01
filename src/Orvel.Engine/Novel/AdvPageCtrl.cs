namespace Orvel.Engine.Novel;

/// <summary>The PageCtrl column: what follows a text.</summary>
public enum AdvPageCtrl
{
    /// <summary>Wait for input; the next text starts a new page (the page-break icon).</summary>
    PageBreak,

    /// <summary>Wait for input; the next text goes on the same page on a new line (the wait-for-input icon).</summary>
    InputBr,

    /// <summary>No input wait; the next text is appended to the same page.</summary>
    NoWait,
}
