using Orvel.Engine.Novel;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Tests.Novel;

/// <summary>A message window that keeps what it was shown and goes on when the test taps.</summary>
internal sealed class RecordingMessageWindow : Component, IAdvMessageWindow
{
    public List<AdvMessageText> Shown { get; } = [];

    public int Clears { get; private set; }

    public bool IsWaitingInput { get; private set; }

    public void ShowText(AdvMessageText text)
    {
        Shown.Add(text);
        IsWaitingInput = text.PageCtrl != AdvPageCtrl.NoWait;
    }

    public void Tap() => IsWaitingInput = false;

    public void Clear()
    {
        Clears++;
        IsWaitingInput = false;
    }
}
