using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>
/// Keeps a child rectangle named "SafeArea" over the screen's safe area, inset equally on both sides of each axis
/// so that centred layouts stay centred whichever side the notch is on.
/// </summary>
public sealed class ScreenSafeArea : Component
{
    public const string CHILD_NAME = "SafeArea";

    private Canvas? _canvas;
    private RectNode? _safeAreaTransform;
    private ScreenOrientation _lastScreenOrientation = ScreenOrientation.LandscapeLeft;
    private Vector2 _lastResolution;
    private Rect _lastSafeArea;
    private bool _initialized;

    public RectNode? SafeAreaTransform => _safeAreaTransform;

    /// <summary>The safe area made symmetric: the larger inset of each axis applied on both of its sides.</summary>
    public static Rect GetSafeArea(DeviceState device)
    {
        var safe = device.SafeArea;
        float w = device.ScreenWidth;
        float h = device.ScreenHeight;
        var ix = Math.Max(safe.X, w - safe.XMax);
        var iy = Math.Max(safe.Y, h - safe.YMax);
        return new Rect(ix, iy, w - (2 * ix), h - (2 * iy));
    }

    public void SafeAreaChanged()
    {
        _lastSafeArea = GetSafeArea(Engine.Device);
        Apply();
    }

    public void OrientationChanged() => _lastScreenOrientation = Engine.Device.Orientation;

    public void ResolutionChanged() => _lastResolution = new Vector2(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);

    public void Apply()
    {
        if (_safeAreaTransform is null || _canvas is null)
        {
            return;
        }

        var r = GetSafeArea(Engine.Device);
        var size = _canvas.PixelRect.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            // A canvas without pixels cannot turn insets into anchors; keep the last layout.
            return;
        }

        _safeAreaTransform.AnchorMin = new Vector2(r.X / size.X, r.Y / size.Y);
        _safeAreaTransform.AnchorMax = new Vector2(r.XMax / size.X, r.YMax / size.Y);
    }

    protected override void OnCreated()
    {
        _canvas = GetComponent<Canvas>();
        if (_initialized)
        {
            return;
        }

        OrientationChanged();
        ResolutionChanged();
        _lastSafeArea = GetSafeArea(Engine.Device);
        var child = Engine.CreateObject(CHILD_NAME, Node);
        _safeAreaTransform = child.AddComponent<RectNode>();
        _safeAreaTransform.SetLayout(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _initialized = true;
    }

    protected override void OnFirstFrame() => Apply();

    protected override void OnFrame()
    {
        if (!_initialized)
        {
            return;
        }

        var device = Engine.Device;
        if (device.Orientation != _lastScreenOrientation)
        {
            OrientationChanged();
        }

        if (device.ScreenWidth != (int)_lastResolution.X || device.ScreenHeight != (int)_lastResolution.Y)
        {
            ResolutionChanged();
        }

        if (GetSafeArea(device) != _lastSafeArea)
        {
            SafeAreaChanged();
        }
    }
}
