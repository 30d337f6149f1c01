namespace RemoteCtrl;

/// <summary>One streamed log line.</summary>
public sealed class stLog
{
    public string? content { get; set; }
}
