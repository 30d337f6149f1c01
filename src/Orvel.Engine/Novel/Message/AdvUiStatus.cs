namespace Orvel.Engine.Novel.Message;

/// <summary>What the story's UI shows: the message window, the backlog screen, or the comment log in its place.</summary>
public enum AdvUiStatus
{
    Default,
    Backlog,
    Comment,
}
