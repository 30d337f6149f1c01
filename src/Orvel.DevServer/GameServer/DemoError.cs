namespace Orvel.DevServer.GameServer;

/// <summary>The codes of the demo game's error message.</summary>
internal enum DemoError : ushort
{
    BadMessage = 1,
    NotLoggedIn = 2,
    NoSuchBattle = 3,
    NotAllowed = 4,
}
