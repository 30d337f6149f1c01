namespace Orvel.Engine.Tasks;

/// <summary>A wait condition made from a predicate: waits until it returns true.</summary>
public sealed class WaitUntil(Func<bool> done) : IWaitCondition
{
    public bool KeepWaiting => !done();
}
