namespace Orvel.Engine;

/// <summary>The points of a frame where engine systems (window, UI, timelines) plug in.</summary>
public enum FrameStep
{
    /// <summary>Start of the frame: the window or a scripted input file fills the device state.</summary>
    Input,

    /// <summary>After posted callbacks: pointer changes become UI events.</summary>
    Events,

    /// <summary>After host tasks and timed calls: timeline players evaluate.</summary>
    Timelines,

    /// <summary>After the after-update calls: dirty UI geometry is rebuilt.</summary>
    Layout,

    /// <summary>Last: the window draws the frame.</summary>
    Draw,
}
