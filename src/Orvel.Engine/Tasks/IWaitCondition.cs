namespace Orvel.Engine.Tasks;

/// <summary>An object a host task can wait on: the task stays paused while <see cref="KeepWaiting"/> is true.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}
