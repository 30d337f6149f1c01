using System.Numerics;
using Orvel.Client.Story;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Message;
using Orvel.Engine.Novel.Sheets;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Story;

/// <summary>A client run with a message window in its own layout (the client's revealer on its text), 1280 × 800.</summary>
internal sealed class MessageWindowRig : IDisposable
{
    /// <summary>A point of the screen's upper half, on the window's tap area and clear of its buttons.</summary>
    public static readonly Vector2 TapPoint = new(640, 600);

    private readonly ClientTestHost _run = new(new EngineTestHostOptions { ScreenWidth = 1280, ScreenHeight = 800 });

    public MessageWindowRig()
    {
        Window = Engine.CreateObject("Messages").AddComponent<AdvMessageWindow>();
        Frame();
    }

    public GameEngine Engine => _run.Engine;

    public EngineTestHost Host => _run.Host;

    public LogCapture Log => _run.Log;

    public AdvMessageWindow Window { get; }

    public TextRevealer Revealer => (TextRevealer)Window.Revealer!;

    /// <summary>The sheet row the texts come from.</summary>
    public static readonly AdvSheetRow Row = AdvSheetReader.Read("Messages.tsv", "Command\tText\n\tHello\n", new AdvSheetErrors(null)).Rows[0];

    public static AdvMessageText Page(string text, AdvPageCtrl ctrl = AdvPageCtrl.PageBreak, string? speaker = null) =>
        new(speaker, speaker, text, text, true, ctrl, null, Row);

    /// <summary>The next part of the page that <paramref name="before"/> ended with a line break (or, without one, ran on).</summary>
    public static AdvMessageText More(AdvMessageText before, string text, AdvPageCtrl ctrl = AdvPageCtrl.PageBreak) =>
        new(before.SpeakerName, before.SpeakerId, text, before.PageText + (before.PageCtrl == AdvPageCtrl.InputBr ? "\n" : "") + text, false, ctrl, null, Row);

    public void Frame(Action<DeviceState>? input = null) => _run.Host.Step(EngineTestHost.FRAME, input);

    public void Tap()
    {
        Frame(d =>
        {
            d.SetMousePosition(TapPoint);
            d.PressButton(MouseButton.Left);
        });
        Frame(d => d.ReleaseButton(MouseButton.Left));

        // The window takes the tap on its next frame.
        Frame();
    }

    public void Key(Key key)
    {
        Frame(d => d.PressKey(key));
        Frame(d => d.ReleaseKey(key));
    }

    public int WaitUntil(Func<bool> condition, string what) => _run.Host.WaitUntil(condition, what);

    public void Dispose() => _run.Dispose();
}
