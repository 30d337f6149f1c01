namespace Orvel.Engine.Assets.Bundles;

/// <summary>The least a transfer must move: <see cref="BytesPerSecond"/> on average over every <see cref="Window"/>.</summary>
/// <remarks>A rate of 0 turns the check off.</remarks>
internal readonly record struct TransferRate(long BytesPerSecond, TimeSpan Window)
{
    public bool IsOn => BytesPerSecond > 0 && Window > TimeSpan.Zero;

    /// <summary>The bytes a window must bring.</summary>
    public long BytesPerWindow => (long)Math.Ceiling(BytesPerSecond * Window.TotalSeconds);
}
