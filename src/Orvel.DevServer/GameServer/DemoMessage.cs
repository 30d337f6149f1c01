namespace Orvel.DevServer.GameServer;

/// <summary>The demo game's message types: 1–6 from a client, 101–106 from the server.</summary>
internal enum DemoMessage : byte
{
    Hello = 1,
    Start = 2,
    Action = 3,
    Resume = 4,
    Leave = 5,
    Chat = 6,
    Welcome = 101,
    State = 102,
    Result = 103,
    Ended = 104,
    ChatLine = 105,
    Error = 106,
}
