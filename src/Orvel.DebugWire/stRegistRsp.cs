namespace RemoteCtrl;

/// <summary>The server's answer to a registration: the identity to keep and the switches to apply (1 = on).</summary>
public sealed class stRegistRsp
{
    public string? guid { get; set; } = "INVALID";

    public string? logid { get; set; } = "INVALID";

    public int debugSwitch { get; set; }

    public int engineLogSwitch { get; set; }

    public int luaLogSwitch { get; set; }

    public int stackSwitch { get; set; }

    public int battleLogSwitch { get; set; }
}
