using Orvel.Engine.Scene;

namespace Orvel.Engine.Novel;

// Stand-ins for the story engine's types this window is written against; they go when the engine itself is merged.
public interface IAdvMessageWindow
{
    bool IsWaitingInput { get; }

    void ShowText(AdvMessageText text);

    void Clear();
}

public enum AdvPageCtrl
{
    PageBreak,
    InputBr,
    NoWait,
}

public sealed record AdvMessageText(string? SpeakerName, string? SpeakerId, string Text, string PageText, bool IsNewPage, AdvPageCtrl PageCtrl, string? CommentId);

public sealed class AdvConfig
{
    public float MessageSpeed { get; set; } = 30;

    public float AutoPageDelay { get; set; } = 1.5f;

    public bool IsAutoMode { get; set; }

    public bool IsSkipMode { get; set; }
}

public sealed class AdvEngine : Component
{
    public AdvConfig Config { get; } = new();
}
