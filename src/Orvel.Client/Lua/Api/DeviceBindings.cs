/*
 * Gives scripts a view of the engine's clock, screen, input devices and application through four
 * static script types. No engine object is kept: each getter, setter and function starts from
 * ClientContext.Current, so it acts on whichever context is current at the time of the call.
 * Values pass through mostly as they are, with checks only where a script supplies an index or a
 * button number. EngineBindings.Register puts the four types on the engine table, so this class
 * has no Register of its own.
 */
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Core;

namespace Orvel.Client.Lua.Api;

/// <summary>Time, screen, input and application state as scripts see them (<c>Engine.Time</c>, <c>Engine.Screen</c>, <c>Engine.Input</c>, <c>Engine.Application</c>).</summary>
/// <remarks>Touch indexes count from 0; mouse buttons are 0 (left), 1 (right), 2 (middle); keys go by name ("A", "Space", "Escape"…).</remarks>
internal static class DeviceBindings
{
    /// <summary>
    /// Only timeScale and targetFrameRate have setters; the clocks and the frame count are
    /// read-only to scripts. Each scaled clock has an unscaled partner.
    /// </summary>
    public static readonly ScriptType TimeType = new ScriptTypeBuilder<object>("Time")
        .StaticProperty("deltaTime", static () => ClientContext.Current.Engine.Time.DeltaTime)
        .StaticProperty("unscaledDeltaTime", static () => ClientContext.Current.Engine.Time.UnscaledDeltaTime)
        .StaticProperty("time", static () => ClientContext.Current.Engine.Time.GameTime)
        .StaticProperty("unscaledTime", static () => ClientContext.Current.Engine.Time.UnscaledTime)
        .StaticProperty("realtimeSinceStartup", static () => ClientContext.Current.Engine.Time.RealTimeSinceStart)
        .StaticProperty("frameCount", static () => ClientContext.Current.Engine.Time.FrameCount)
        .StaticProperty("timeScale", static () => ClientContext.Current.Engine.Time.TimeScale, static scale => ClientContext.Current.Engine.Time.TimeScale = scale)
        .StaticProperty("targetFrameRate", static () => ClientContext.Current.Engine.Time.TargetFrameRate, static rate => ClientContext.Current.Engine.Time.TargetFrameRate = rate)
        .Build();

    /// <summary>
    /// Every entry is a getter without a setter and is read afresh on each access, so a script that
    /// caches width or safeArea will not see a later change.
    /// </summary>
    public static readonly ScriptType ScreenType = new ScriptTypeBuilder<object>("Screen")
        .StaticProperty("width", static () => ClientContext.Current.Engine.Device.ScreenWidth)
        .StaticProperty("height", static () => ClientContext.Current.Engine.Device.ScreenHeight)
        .StaticProperty("dpi", static () => ClientContext.Current.Engine.Device.Dpi)
        .StaticProperty("orientation", static () => ClientContext.Current.Engine.Device.Orientation)
        .StaticProperty("safeArea", static () => ClientContext.Current.Engine.Device.SafeArea)
        .Build();

    /// <summary>
    /// The functions come in threes for buttons and for keys: held, pressed and released. Buttons
    /// arrive as numbers and pass through Button, while keys are read as the Key enum. touchCount
    /// gives the exclusive upper bound for GetTouch.
    /// </summary>
    public static readonly ScriptType InputType = new ScriptTypeBuilder<object>("Input")
        .StaticProperty("mousePresent", static () => ClientContext.Current.Engine.Device.MousePresent)
        .StaticProperty("mousePosition", static () => ClientContext.Current.Engine.Device.MousePosition)
        .StaticProperty("scrollDelta", static () => ClientContext.Current.Engine.Device.ScrollDelta)
        .StaticProperty("touchCount", static () => ClientContext.Current.Engine.Device.Touches.Count)
        .StaticProperty("typedText", static () => ClientContext.Current.Engine.Device.TypedText)
        .Static("GetTouch", 1, HostResults.One, static call =>
        {
            // Kept in a local so that the bounds check and the lookup use the same list.
            var touches = ClientContext.Current.Engine.Device.Touches;
            var index = call.Int(1);
            // An index outside the list gives nil and not an error: with two touches, 0 and 1
            // return a touch, while 2 and -1 return nil. A script can therefore probe for a touch
            // without asking for touchCount first.
            return index >= 0 && index < touches.Count ? call.Push(touches[index]) : call.PushNil();
        })
        .Static("GetMouseButton", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Device.IsButtonHeld(Button(call))))
        .Static("GetMouseButtonDown", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Device.WasButtonPressed(Button(call))))
        .Static("GetMouseButtonUp", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Device.WasButtonReleased(Button(call))))
        .Static("GetKey", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Device.IsKeyHeld(call.Read<Key>(1))))
        .Static("GetKeyDown", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Device.WasKeyPressed(call.Read<Key>(1))))
        .Static("GetKeyUp", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Device.WasKeyReleased(call.Read<Key>(1))))
        .Build();

    /// <summary>
    /// Gathers values from three engine services: pause, focus, quitting and links from
    /// Application, the model, name and network state from Device, and the data folder from Paths.
    /// The folder goes through Path.GetFullPath, so scripts get an absolute path even if the
    /// configured one is relative, in which case it is resolved against the process's current
    /// directory. Only runInBackground can be set.
    /// </summary>
    public static readonly ScriptType ApplicationType = new ScriptTypeBuilder<object>("Application")
        .StaticProperty("isPaused", static () => ClientContext.Current.Engine.Application.IsPaused)
        .StaticProperty("hasFocus", static () => ClientContext.Current.Engine.Application.HasFocus)
        .StaticProperty("runInBackground", static () => ClientContext.Current.Engine.Application.RunInBackground, static run => ClientContext.Current.Engine.Application.RunInBackground = run)
        .StaticProperty("deviceModel", static () => ClientContext.Current.Engine.Device.DeviceModel)
        .StaticProperty("deviceName", static () => ClientContext.Current.Engine.Device.DeviceName)
        .StaticProperty("networkReachability", static () => ClientContext.Current.Engine.Device.Network)
        .StaticProperty("persistentDataPath", static () => Path.GetFullPath(ClientContext.Current.Engine.Paths.PersistentData))
        .Static("Quit", 0, static _ => ClientContext.Current.Engine.Application.Quit())
        .Static("OpenURL", 1, static call => ClientContext.Current.Engine.Application.OpenUrl(call.String(1)))
        .Build();

    /// <summary>
    /// Shared by the three mouse functions so that they accept the same numbers and fail with the
    /// same message.
    /// </summary>
    private static MouseButton Button(ScriptCall call)
    {
        // Statics count their arguments from 1, so this is the script's first argument.
        var button = call.Int(1);
        // The range has to be tested before the cast, because C# converts any int to an enum
        // without complaint. Middle is the highest value let through, so 3 or -1 raises an error,
        // unlike GetTouch, which answers nil for a bad index.
        return button is >= 0 and <= (int)MouseButton.Middle ? (MouseButton)button : throw new ScriptArgumentException(1, "mouse button 0, 1 or 2 expected");
    }
}
