namespace Orvel.Engine.Tasks;

/// <summary>Work that finishes later (a load, a request); a host task that yields it resumes once it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>From 0 to 1.</summary>
    float Progress { get; }
}
