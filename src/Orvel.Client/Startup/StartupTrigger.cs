using Orvel.Engine.Scene;

namespace Orvel.Client.Startup;

/// <summary>The login scene's call of <see cref="StartupUI.StartFSM"/>: starts the startup flow on its first frame, once.</summary>
public sealed class StartupTrigger : Component
{
    protected override void OnFirstFrame() => StartupUI.StartFSM();
}
