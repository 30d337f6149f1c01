namespace RemoteCtrl;

/// <summary>What a client sends to register: its identity from the last registration and its device.</summary>
public sealed class stRegistReq
{
    /// <summary>The identity the server gave at the last registration; empty when there was none.</summary>
    public string? guid { get; set; } = "";

    /// <summary>The device model name.</summary>
    public string? device { get; set; } = "";

    /// <summary>Always false: only development clients register.</summary>
    public bool isproduct { get; set; }
}
