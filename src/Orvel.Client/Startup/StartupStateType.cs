namespace Orvel.Client.Startup;

/// <summary>The keys of the startup states. There is no member 9 and no state is registered under <see cref="Connect"/>.</summary>
public enum StartupStateType
{
    Entrance = 1,
    GameVersion = 2,
    AssetVersion = 3,
    Download = 4,
    Lua = 5,
    SDK = 6,
    ReadyToEnter = 7,
    Connect = 8,
    Restart = 10,
}
