/*
 * Gives a console test a running client whose preferences the constructor fills in before any
 * console exists. A test may overwrite the port or add preferences, then calls Start, advances
 * frames with Step, and reads the outcome through Lines or the files under DataFolder. Disposing
 * it ends the client run it owns.
 */
using Orvel.Client.Context;
using Orvel.Client.Tests.Net;
using Orvel.Engine;
using Orvel.Engine.Core;
using Ctrl = RemoteCtrl.RemoteCtrl;

namespace Orvel.Client.Tests.RemoteConsole;

/// <summary>A client run (<see cref="ClientTestHost"/>) whose console points at a loopback port where nothing
/// listens (unless a test says otherwise).</summary>
internal sealed class ConsoleHost : IDisposable
{
    public const float FRAME = 1f / 30;

    private readonly ClientTestHost _run = new();

    public ConsoleHost()
    {
        Engine.Preferences.SetInt(Ctrl.REMOTE_CONSOLE_KEY, 1);
        Engine.Preferences.SetInt(Ctrl.REMOTE_SERVER_TCP_PORT_KEY, RefusedPort.Port);
    }

    public GameEngine Engine => _run.Engine;

    public ClientContext Context => _run.Context;

    public string DataFolder => _run.Host.Folder;

    public PlayerPreferences Preferences => Engine.Preferences;

    /// <summary>
    /// CreateIfEnabled gives null when the console is off, so a wrong setup stops here with a
    /// message.
    /// </summary>
    public Ctrl Start() => Ctrl.CreateIfEnabled(Engine) ?? throw new InvalidOperationException("the console is off");

    public void Step(int frames = 1) => _run.Host.StepFrames(frames, FRAME);

    public List<string> Lines(LogLevel? level = null) => [.. _run.Log.Entries.Where(e => level is null || e.Level == level).Select(e => e.Text)];

    public void Write(string relative, string text)
    {
        var path = Path.Join(DataFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => _run.Dispose();
}
