namespace Orvel.DevServer;

/// <summary>One command of the dev server's command line.</summary>
public interface IDevCommand
{
    string Name { get; }

    /// <summary>One line: the command, its arguments and what it does.</summary>
    string Usage { get; }

    /// <returns>The process exit code.</returns>
    Task<int> RunAsync(string[] args, CancellationToken stop);
}
