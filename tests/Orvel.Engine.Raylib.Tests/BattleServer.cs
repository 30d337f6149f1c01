/*
 * Runs the game server as a child process and collects what it prints. The constructor takes a
 * free port once and calls Start, which launches the built server and blocks until Keep, called
 * from the output events, has seen the line that means it is listening. Stop kills the process but
 * leaves the port, seed and collected output, so a later Start serves the same address. Call Stop
 * before another Start, since Start replaces the process it holds.
 */
using System.Diagnostics;
using System.Globalization;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The dev game server in its demo mode as a child process on a free loopback port, its battles fixed by a seed.
/// <see cref="Stop"/> ends it and <see cref="Start"/> starts it again on the same port.
/// </summary>
internal sealed class BattleServer : IDisposable
{
    private const string READY = "listening on";

    private readonly int _seed;
    private Process? _process;
    private readonly List<string> _output = [];

    public BattleServer(int seed)
    {
        _seed = seed;
        Port = LoopbackListener.FreePort();
        Start();
    }

    public int Port { get; }

    /// <summary>What the server has printed, every run of it.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return string.Join('\n', _output);
            }
        }
    }

    public void Start()
    {
        // The tests' own output path names the build configuration: from bin/Debug/net10.0 the
        // parent is Debug, so a Debug test run starts the Debug server.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var server = Path.Combine(RepositoryFolder.Root(), "src", "Orvel.DevServer", "bin", configuration, "net10.0", "Orvel.DevServer.dll");
        Assert.True(File.Exists(server), $"{server} is missing: build the solution first");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { server, "game", "--mode", "demo", "--port", Port.ToString(CultureInfo.InvariantCulture), "--seed", _seed.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        // A fresh flag for each start: the ready line of an earlier run is still in the collected
        // output and must not count for this one.
        var ready = false;
        process.OutputDataReceived += (_, e) => Keep(e.Data, ref ready);
        process.ErrorDataReceived += (_, e) => Keep(e.Data, ref ready);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _process = process;
        // An exit also ends the wait, so a server that dies at startup fails at once with its
        // output instead of after the full timeout.
        Waits.Until(() => Volatile.Read(ref ready) || process.HasExited, 30, "the game server to listen");
        Assert.False(process.HasExited, $"the game server ended:\n{Output}");
    }

    public void Stop()
    {
        if (_process is not { } process)
        {
            return;
        }

        // Cleared first, so a second Stop, or Dispose after Stop, returns early.
        _process = null;
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    public void Dispose() => Stop();

    private void Keep(string? line, ref bool ready)
    {
        // A null line marks the end of the redirected stream.
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.Add(line);
        }

        if (line.Contains(READY, StringComparison.Ordinal))
        {
            Volatile.Write(ref ready, true);
        }
    }
}
