using Orvel.Client.Lua.Binding;
using Orvel.Client.Plumbing;
using Orvel.Engine.Core;

namespace Orvel.Client.Lua.Api;

/// <summary>Time, screen, input and application state as scripts see them (<c>Engine.Time</c>, <c>Engine.Screen</c>, <c>Engine.Input</c>, <c>Engine.Application</c>).</summary>
/// <remarks>Touch indexes count from 0; mouse buttons are 0 (left), 1 (right), 2 (middle); keys go by name ("A", "Space", "Escape"…).</remarks>
internal static class DeviceBindings
{
    public static readonly ScriptType TimeType = new ScriptTypeBuilder<object>("Time")
        .StaticProperty("deltaTime", static () => ClientRuntime.Engine.Time.DeltaTime)
        .StaticProperty("unscaledDeltaTime", static () => ClientRuntime.Engine.Time.UnscaledDeltaTime)
        .StaticProperty("time", static () => ClientRuntime.Engine.Time.GameTime)
        .StaticProperty("unscaledTime", static () => ClientRuntime.Engine.Time.UnscaledTime)
        .StaticProperty("realtimeSinceStartup", static () => ClientRuntime.Engine.Time.RealTimeSinceStart)
        .StaticProperty("frameCount", static () => ClientRuntime.Engine.Time.FrameCount)
        .StaticProperty("timeScale", static () => ClientRuntime.Engine.Time.TimeScale, static scale => ClientRuntime.Engine.Time.TimeScale = scale)
        .StaticProperty("targetFrameRate", static () => ClientRuntime.Engine.Time.TargetFrameRate, static rate => ClientRuntime.Engine.Time.TargetFrameRate = rate)
        .Build();

    public static readonly ScriptType ScreenType = new ScriptTypeBuilder<object>("Screen")
        .StaticProperty("width", static () => ClientRuntime.Engine.Device.ScreenWidth)
        .StaticProperty("height", static () => ClientRuntime.Engine.Device.ScreenHeight)
        .StaticProperty("dpi", static () => ClientRuntime.Engine.Device.Dpi)
        .StaticProperty("orientation", static () => ClientRuntime.Engine.Device.Orientation)
        .StaticProperty("safeArea", static () => ClientRuntime.Engine.Device.SafeArea)
        .Build();

    public static readonly ScriptType InputType = new ScriptTypeBuilder<object>("Input")
        .StaticProperty("mousePresent", static () => ClientRuntime.Engine.Device.MousePresent)
        .StaticProperty("mousePosition", static () => ClientRuntime.Engine.Device.MousePosition)
        .StaticProperty("scrollDelta", static () => ClientRuntime.Engine.Device.ScrollDelta)
        .StaticProperty("touchCount", static () => ClientRuntime.Engine.Device.Touches.Count)
        .StaticProperty("typedText", static () => ClientRuntime.Engine.Device.TypedText)
        .Static("GetTouch", 1, HostResults.One, static call =>
        {
            var touches = ClientRuntime.Engine.Device.Touches;
            var index = call.Int(1);
            return index >= 0 && index < touches.Count ? call.Push(touches[index]) : call.PushNil();
        })
        .Static("GetMouseButton", 1, HostResults.One, static call => call.Push(ClientRuntime.Engine.Device.IsButtonHeld(Button(call))))
        .Static("GetMouseButtonDown", 1, HostResults.One, static call => call.Push(ClientRuntime.Engine.Device.WasButtonPressed(Button(call))))
        .Static("GetMouseButtonUp", 1, HostResults.One, static call => call.Push(ClientRuntime.Engine.Device.WasButtonReleased(Button(call))))
        .Static("GetKey", 1, HostResults.One, static call => call.Push(ClientRuntime.Engine.Device.IsKeyHeld(call.Read<Key>(1))))
        .Static("GetKeyDown", 1, HostResults.One, static call => call.Push(ClientRuntime.Engine.Device.WasKeyPressed(call.Read<Key>(1))))
        .Static("GetKeyUp", 1, HostResults.One, static call => call.Push(ClientRuntime.Engine.Device.WasKeyReleased(call.Read<Key>(1))))
        .Build();

    public static readonly ScriptType ApplicationType = new ScriptTypeBuilder<object>("Application")
        .StaticProperty("isPaused", static () => ClientRuntime.Engine.Application.IsPaused)
        .StaticProperty("hasFocus", static () => ClientRuntime.Engine.Application.HasFocus)
        .StaticProperty("runInBackground", static () => ClientRuntime.Engine.Application.RunInBackground, static run => ClientRuntime.Engine.Application.RunInBackground = run)
        .StaticProperty("deviceModel", static () => ClientRuntime.Engine.Device.DeviceModel)
        .StaticProperty("deviceName", static () => ClientRuntime.Engine.Device.DeviceName)
        .StaticProperty("networkReachability", static () => ClientRuntime.Engine.Device.Network)
        .StaticProperty("persistentDataPath", static () => Path.GetFullPath(ClientRuntime.Engine.Paths.PersistentData))
        .Static("Quit", 0, HostResults.None, static _ =>
        {
            ClientRuntime.Engine.Application.Quit();
            return 0;
        })
        .Static("OpenURL", 1, HostResults.None, static call =>
        {
            ClientRuntime.Engine.Application.OpenUrl(call.String(1));
            return 0;
        })
        .Build();

    private static MouseButton Button(ScriptCall call)
    {
        var button = call.Int(1);
        return button is >= 0 and <= (int)MouseButton.Middle ? (MouseButton)button : throw new ScriptArgumentException(1, "mouse button 0, 1 or 2 expected");
    }
}
