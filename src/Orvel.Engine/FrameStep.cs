namespace Orvel.Engine;

/// <summary>
/// The steps of a frame, in the order they run. At each step the engine's own work runs first, then the systems
/// registered at that step in registration order.
/// </summary>
public enum FrameStep
{
    /// <summary>Start of the frame: the window or a scripted input file fills the device state.</summary>
    Input,

    /// <summary>After the input is complete: gesture recognisers read the frame's touches.</summary>
    Gestures,

    /// <summary>Posted callbacks run, then pointer changes become UI events.</summary>
    Events,

    /// <summary>Components' first-frame calls, then their every-frame calls.</summary>
    Components,

    /// <summary>Host tasks resume, then due timed calls run.</summary>
    Tasks,

    /// <summary>Tweens, animators and skeleton players advance.</summary>
    Animation,

    /// <summary>Timeline players evaluate.</summary>
    Timelines,

    /// <summary>Particle systems simulate.</summary>
    Particles,

    /// <summary>Components' after-frame calls.</summary>
    AfterFrame,

    /// <summary>The camera brain places the cameras, after everything that moves their targets.</summary>
    CameraBrain,

    /// <summary>After the cameras are placed: what follows the view on screen (bars and labels over moving things).</summary>
    AfterCameras,

    /// <summary>Dirty UI geometry is rebuilt.</summary>
    Layout,

    /// <summary>Last: the window draws the frame.</summary>
    Draw,
}
