namespace Orvel.DevServer.GameServer;

/// <summary>Sends one frame to everyone in a room, closing those who have stopped reading.</summary>
internal static class RoomBroadcast
{
    /// <summary>Queues <paramref name="frame"/> for each client; one whose queue stays full for <paramref name="patience"/> is closed with a log line.</summary>
    public static async ValueTask SendAsync(GameServerClient[] room, byte[] frame, TimeSpan patience, TextWriter log)
    {
        foreach (var to in room)
        {
            if (!await to.SendWithinAsync(frame, patience))
            {
                log.WriteLine($"game: {to.Name} is not reading; closing it");
                to.Close();
            }
        }
    }
}
