namespace Orvel.Engine.Novel;

/// <summary>The message window as the story engine uses it; a component below the engine's object that implements it is found by itself.</summary>
public interface IAdvMessageWindow
{
    /// <summary>A text command runs: show (reveal) the text and keep the page for the backlog.</summary>
    void ShowText(AdvMessageText text);

    /// <summary>
    /// The text command waits while this is true: from <see cref="ShowText"/> until the reader lets the story go on
    /// (a tap on a shown page, auto mode, skip mode; with <see cref="AdvPageCtrl.NoWait"/> once the text is shown).
    /// </summary>
    bool IsWaitingInput { get; }

    /// <summary>The engine is cleared: empty the window and hide it.</summary>
    void Clear();
}
