namespace RemoteCtrl;

/// <summary>Switches the call stack appended to each streamed log line (1 = on).</summary>
public sealed class stStackSwitch
{
    public int stackSwitch { get; set; }
}
