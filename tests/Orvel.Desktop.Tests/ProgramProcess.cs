using System.Diagnostics;
using Orvel.TestSupport;

namespace Orvel.Desktop.Tests;

/// <summary>The built program as a child process, under Xvfb when a window is wanted and there is no display.</summary>
internal sealed class ProgramProcess : IDisposable
{
    private const int OUTPUT_SECONDS = 10;

    private readonly Process _process;
    private readonly Task<string> _output;
    private readonly Task<string> _errors;

    private ProgramProcess(Process process)
    {
        _process = process;
        _output = process.StandardOutput.ReadToEndAsync();
        _errors = process.StandardError.ReadToEndAsync();
    }

    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    /// <summary>Standard output and standard error, once the process has ended.</summary>
    /// <exception cref="TimeoutException">The pipes stay open after the end (a helper the launcher started holds them).</exception>
    public string Output
    {
        get
        {
            var printed = Waits.Result(Task.WhenAll(_output, _errors), OUTPUT_SECONDS, $"the program's output to close{(HasExited ? " after its end" : " (it is still running)")}");
            return printed[0] + printed[1];
        }
    }

    /// <param name="noDisplay">Hide any display from the program, as on a machine without one.</param>
    public static ProgramProcess Start(IEnumerable<string> arguments, bool window = false, bool noDisplay = false)
    {
        var (program, first) = window ? WindowLauncher.Require() : ("dotnet", []);
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (noDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        foreach (var argument in first.Append(Path.Combine(AppContext.BaseDirectory, "orvel.dll")).Concat(arguments))
        {
            start.ArgumentList.Add(argument);
        }

        return new ProgramProcess(Process.Start(start)!);
    }

    /// <summary>Runs the program to its end; fails when it takes longer than the time given.</summary>
    public static ProgramProcess Run(IEnumerable<string> arguments, bool window = false, double seconds = 60, bool noDisplay = false)
    {
        var run = Start(arguments, window, noDisplay);
        run.WaitForExit(seconds);
        return run;
    }

    public void WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {seconds} s");
        }
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        if (!_process.WaitForExit(TimeSpan.FromSeconds(OUTPUT_SECONDS)))
        {
            throw new TimeoutException($"the killed program did not end within {OUTPUT_SECONDS} s");
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
    }
}
