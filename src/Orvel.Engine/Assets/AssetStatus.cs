namespace Orvel.Engine.Assets;

/// <summary>Where an asynchronous operation of the asset manager stands.</summary>
public enum AssetStatus
{
    Idle,
    Processing,
    Success,
    Failed,
}
