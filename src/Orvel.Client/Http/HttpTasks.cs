using System.Collections;
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Engine.Tasks;

namespace Orvel.Client.Http;

/// <summary>Runs the HTTP client's host tasks on the client's engine under one owner, so they can be cancelled together.</summary>
public static class HttpTasks
{
    /// <summary>
    /// The owner of every HTTP task; the host sets itself here so that cancelling its tasks cancels the requests
    /// too. Until it does, the tasks share an owner of their own (<c>Tasks.StopAll(HttpTasks.Owner)</c>).
    /// </summary>
    /// <remarks>The live client run's owner (see <see cref="ClientContext.HttpTaskOwner"/>).</remarks>
    public static object Owner
    {
        get => ClientContext.Current.HttpTaskOwner;
        set => ClientContext.Current.HttpTaskOwner = value;
    }

    internal static HostTask Start(IEnumerator steps)
    {
        var context = ClientContext.Current;
        return context.Engine.Tasks.Start(steps, context.HttpTaskOwner);
    }
}
