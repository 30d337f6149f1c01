using System.Collections;
using Orvel.Client.Plumbing;
using Orvel.Engine.Tasks;

namespace Orvel.Client.Http;

/// <summary>Runs the HTTP client's host tasks on the client's engine under one owner, so they can be cancelled together.</summary>
public static class HttpTasks
{
    private static readonly object DefaultOwner = new();
    private static object? _owner;

    /// <summary>
    /// The owner of every HTTP task; the host sets itself here so that cancelling its tasks cancels the requests
    /// too. Until it does, the tasks share an owner of their own (<c>Tasks.StopAll(HttpTasks.Owner)</c>).
    /// </summary>
    public static object Owner
    {
        get => _owner ?? DefaultOwner;
        set => _owner = value;
    }

    internal static HostTask Start(IEnumerator steps) => ClientRuntime.Engine.Tasks.Start(steps, Owner);
}
