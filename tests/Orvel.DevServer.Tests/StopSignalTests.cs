/*
 * Starts the dev server in a child process, waits for a text that shows the command is running,
 * sends SIGTERM and expects exit code 0. Start builds the arguments for each command and feeds
 * both output streams into _output, which the test polls through Output. The streams are read on
 * other threads, so the buffer is touched only under its lock. A child that is still alive at the
 * end is killed before the temporary folder is deleted.
 */
using System.Diagnostics;
using System.Text;
using Orvel.TestSupport;

namespace Orvel.DevServer.Tests;

/// <summary>The long-running dev commands as a developer runs them, in a child process: SIGTERM stops them
/// cleanly, with exit code 0, as Ctrl+C does.</summary>
public sealed class StopSignalTests : IDisposable
{
    /// <summary>
    /// Applies to each wait separately: becoming ready, running kill, and exiting.
    /// </summary>
    private const int PATIENCE_MS = 15_000;
    private readonly string _root = Directory.CreateTempSubdirectory("orvel-stop-").FullName;
    private readonly StringBuilder _output = new();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("game", "game server (echo) listening on")]
    [InlineData("udp", "udp peer listening on")]
    [InlineData("debug", "type help for the commands")]
    [InlineData("serve", "report sink")]
    public async Task SIGTERM_ends_a_running_command_with_exit_code_0(string command, string ready)
    {
        using var process = Start(command);
        try
        {
            // A signal sent before the command has started up could end the process by the default
            // action, without the clean exit under test. On a time-out the message shows the
            // output so far.
            Assert.True(await Waits.ForAsync(() => Output().Contains(ready, StringComparison.Ordinal), PATIENCE_MS), $"not ready:\n{Output()}");

            await Terminate(process);

            using var exited = new CancellationTokenSource(PATIENCE_MS);
            await process.WaitForExitAsync(exited.Token);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with a live process only when a step above failed; the whole tree is killed
            // so that no child outlives the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    private Process Start(string command)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, // the debug prompt waits on it, which must not hold up the stop
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 throughout keeps the runs from colliding with each other or with a server already
        // running on the machine.
        string[] arguments = command switch
        {
            "debug" => ["--tcp-port", "0", "--http-port", "0", "--files", _root, "--uploads", _root],
            "serve" => ["--content", BuiltOutput(), "--content-port", "0", "--entrance-port", "0", "--report-port", "0", "--game-port", "0", "--report-file", Path.Join(_root, "reports.jsonl")],
            _ => ["--port", "0"],
        };
        foreach (var argument in (string[])[Path.Join(AppContext.BaseDirectory, "Orvel.DevServer.dll"), command, .. arguments])
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the dev server did not start");
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        // Reading starts after the handlers are attached. Both streams must be drained, because a
        // full pipe would block the child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>A built content folder for "serve", left in the test's own folder.</summary>
    private string BuiltOutput()
    {
        var output = Path.Join(_root, "out");
        using var content = new BuiltContent();
        // The folder is moved out before content is disposed at the end of the method.
        // Directory.Move needs a target that does not exist yet, which holds because _root is new
        // for each test.
        Directory.Move(content.Output, output);
        return output;
    }

    private static async Task Terminate(Process process)
    {
        // Process.Kill sends SIGKILL on Unix, which a process cannot handle, so the kill program
        // delivers SIGTERM instead. Its exit code 0 says only that the signal was sent; the caller
        // waits for the process itself.
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        using var done = new CancellationTokenSource(PATIENCE_MS);
        await kill.WaitForExitAsync(done.Token);
        Assert.Equal(0, kill.ExitCode);
    }

    private void Append(string? line)
    {
        lock (_output)
        {
            // The line is null when a stream ends, which adds just a line break.
            _output.AppendLine(line);
        }
    }

    private string Output()
    {
        lock (_output)
        {
            return _output.ToString();
        }
    }
}
