namespace Orvel.DevServer.GameServer;

/// <summary>What the dev game server does with each frame it receives.</summary>
internal enum GameServerMode
{
    /// <summary>Sends the frame back to the client that sent it.</summary>
    Echo,

    /// <summary>Sends the frame to every connected client, the sender included.</summary>
    Chat,

    /// <summary>Plays the demo game: logins, battles and a chat room among the players logged in.</summary>
    Demo,
}
