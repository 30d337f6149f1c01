namespace RemoteCtrl;

/// <summary>Switches the engine-log stream and the scripts' log (1 = on).</summary>
public sealed class stLogSwitch
{
    public int engineLogSwitch { get; set; }

    public int luaLogSwitch { get; set; }
}
