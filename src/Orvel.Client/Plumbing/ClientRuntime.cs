using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.Client.Plumbing;

/// <summary>
/// The engine the client's process-wide services (the Lua environment, the network singleton, reporting) work
/// with. The program sets it once at start; each test that touches it sets its own engine.
/// </summary>
public static class ClientRuntime
{
    private static readonly Log FallbackLog = new();
    private static GameEngine? _engine;

    public static GameEngine Engine
    {
        get => _engine ?? throw new InvalidOperationException("no engine has been given to the client yet");
        set => _engine = value;
    }

    public static bool HasEngine => _engine is not null;

    /// <summary>The engine's log, or a log of its own before an engine is set (so nothing logged is an error).</summary>
    public static Log Log => _engine?.Log ?? FallbackLog;
}
