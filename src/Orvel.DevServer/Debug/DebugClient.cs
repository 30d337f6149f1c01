namespace Orvel.DevServer.Debug;

/// <summary>One registered client, known by the guid the server gave it; it keeps its number across reconnects.</summary>
/// <remarks>The switches are the ones the developer last set for it; every registration response carries them.</remarks>
internal sealed class DebugClient
{
    public DebugClient(int id, string guid)
    {
        Id = id;
        Guid = guid;
    }

    /// <summary>The number the prompt names the client by.</summary>
    public int Id { get; }

    public string Guid { get; }

    public string Logid { get; set; } = "";

    public string Device { get; set; } = "";

    /// <summary>How often the client registered since the server started.</summary>
    public int Registrations { get; set; }

    public int DebugSwitch { get; set; }

    public int EngineLogSwitch { get; set; } = 1;

    public int LuaLogSwitch { get; set; } = 1;

    public int StackSwitch { get; set; }

    public int BattleLogSwitch { get; set; }

    /// <summary>The live connection, or null while the client is away.</summary>
    public DebugSession? Session { get; set; }

    public bool IsConnected => Session is { IsOpen: true };
}
