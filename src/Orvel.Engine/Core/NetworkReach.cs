namespace Orvel.Engine.Core;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReach
{
    None,
    Carrier,
    LocalArea,
}
