namespace Orvel.Engine.Assets.Bundles;

/// <summary>How one try at a file ended: stored, failed for now (try again), or failed for good.</summary>
internal readonly record struct FetchOutcome(bool Stored, bool Final, string? Error)
{
    public static FetchOutcome Done { get; } = new(true, true, null);

    public static FetchOutcome Again(string error) => new(false, false, error);

    public static FetchOutcome GiveUp(string error) => new(false, true, error);
}
