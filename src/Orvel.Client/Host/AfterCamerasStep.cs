using Orvel.Engine;

namespace Orvel.Client.Host;

/// <summary>Runs the Lua game driver's "afterCamera" once the camera brain has placed the cameras, so what a script
/// places on screen over moving things follows the view in the frame it is drawn.</summary>
internal sealed class AfterCamerasStep(Game game) : IFrameSystem
{
    public FrameStep Step => FrameStep.AfterCameras;

    public void Run(GameEngine engine) => game.RunAfterCamera();
}
