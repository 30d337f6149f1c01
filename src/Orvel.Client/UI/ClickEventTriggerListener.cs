using System.Numerics;
using Orvel.Client.Context;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>
/// Hears clicks, double clicks, presses, releases, navigation moves and repeating long presses on one UI element,
/// and can pass a click on to the element directly underneath.
/// </summary>
/// <remarks>
/// Thresholds from <see cref="DoubleClickInterval"/> and <see cref="LongPressDelayTime"/> are scaled by the current
/// time scale, so at a constant scale they last the same real time; the long-press period is plain game time.
/// </remarks>
public sealed class ClickEventTriggerListener : Component, IClickHandler, IPressHandler, IReleaseHandler, INavigateHandler
{
    public const string UI_CAMERA_NAME = "UICamera";

    /// <summary>The live client run's double-click window in seconds (0.2 unless scripts set it).</summary>
    public static float DoubleClickInterval
    {
        get => Thresholds.DoubleClickInterval;
        set => Thresholds.DoubleClickInterval = value;
    }

    /// <summary>The live client run's long-press delay in seconds (0.2 unless scripts set it).</summary>
    public static float LongPressDelayTime
    {
        get => Thresholds.LongPressDelayTime;
        set => Thresholds.LongPressDelayTime = value;
    }

    private const string INVOKE_LONG_PRESS = nameof(InvokeLongPress);
    private const string INVOKE_CLICK = nameof(InvokeClick);

    private readonly List<UIRaycastHit> _hits = [];

    public float LongPressInvokeRepeatTime = 0.1f;

    public float longPressDistance = -1f;

    public bool touchNextLayerEnable;

    public string? touchNextLayerTag;

    public bool touchEnable = true;

    [NotAuthored]
    public EventPosDelegate? onClick;

    [NotAuthored]
    public EventVoidDelegate? onDoubleClick;

    [NotAuthored]
    public EventPosDelegate? onTouchDown;

    [NotAuthored]
    public EventPosDelegate? onTouchUp;

    [NotAuthored]
    public EventPosDelegate? onMove;

    [NotAuthored]
    public EventIntDelegate? onLongPress;

    [NotAuthored]
    public EventVoidDelegate? onLongPressEnd;

    private Camera? m_uicamera;
    private float lastPointerDownTime;
    private float lastClickTime;
    private int longPressCounter;
    private Vector3 pressScreenPosition;
    private PointerEvent? mCacheEventData;
    private Vector2 mCachePosition;
    private bool mIsPressed;
    private bool invokeLongPress;

    public bool IsPressd => mIsPressed;

    /// <summary>Stored for scripts that keep a disabled look; the listener itself ignores it.</summary>
    public bool DisabledState { get; private set; }

    /// <summary>The listener on the scene object of <paramref name="t"/>, added when there is none.</summary>
    public static ClickEventTriggerListener Get(Node t) => t.Owner.GetOrAddComponent<ClickEventTriggerListener>();

    public void SetTouchEnable(bool val) => touchEnable = val;

    public void SetDisabledState(bool val) => DisabledState = val;

    public void OnClick(PointerEvent pointer)
    {
        if (!touchEnable)
        {
            return;
        }

        var now = Now;
        var scale = Engine.Time.TimeScale;
        if (onLongPress is not null && now - lastPointerDownTime > LongPressDelayTime * scale)
        {
            return;
        }

        if (onDoubleClick is not null)
        {
            // Zero means no first click is waiting, also in the first moments of the game clock.
            if (lastClickTime > 0 && now - lastClickTime < DoubleClickInterval * scale)
            {
                onDoubleClick();
                CancelCalls(INVOKE_CLICK);
                mCacheEventData = null;
                lastClickTime = 0;
            }
            else
            {
                lastClickTime = now;
                if (onClick is not null)
                {
                    // The pointer object is reused by the event system, so its position is copied now.
                    mCacheEventData = pointer;
                    mCachePosition = pointer.Position;
                    CallLater(INVOKE_CLICK, DoubleClickInterval * scale);
                }
            }

            return;
        }

        if (onClick is null)
        {
            return;
        }

        if (touchNextLayerEnable)
        {
            var below = GetNextLayerObj(pointer);
            if (below is not null
                && (string.IsNullOrEmpty(touchNextLayerTag) || below.Tag == touchNextLayerTag)
                && below.GetComponent<ClickEventTriggerListener>() is { onClick: { } belowClick })
            {
                belowClick(pointer.Position.X, pointer.Position.Y);
            }
        }

        onClick(pointer.Position.X, pointer.Position.Y);
    }

    public void OnPress(PointerEvent pointer)
    {
        if (touchEnable && onTouchDown is not null)
        {
            mIsPressed = true;
            onTouchDown(pointer.Position.X, pointer.Position.Y);
        }

        if (onLongPress is not null)
        {
            CancelCalls(INVOKE_LONG_PRESS);
            longPressCounter = 0;
            invokeLongPress = true;
            CallRepeating(INVOKE_LONG_PRESS, LongPressDelayTime * Engine.Time.TimeScale, LongPressInvokeRepeatTime);
        }

        lastPointerDownTime = Now;
        if (longPressDistance > 0 && m_uicamera is not null)
        {
            pressScreenPosition = m_uicamera.WorldToScreenPoint(Node.Position);
        }
    }

    public void OnRelease(PointerEvent pointer)
    {
        if (touchEnable && onTouchUp is not null)
        {
            mIsPressed = false;
            onTouchUp(pointer.Position.X, pointer.Position.Y);
        }

        LongPressEnd();
    }

    public void OnNavigate(NavigationEvent move)
    {
        if (touchEnable && onMove is not null)
        {
            onMove(move.MoveVector.X, move.MoveVector.Y);
        }
    }

    /// <summary>The element right under this one at the pointer, when this one is the nearest hit.</summary>
    public SceneObject? GetNextLayerObj(PointerEvent eventData)
    {
        Engine.UI().RaycastAll(eventData.Position, _hits);
        if (_hits.Count < 2 || _hits[0].SceneObject != SceneObject)
        {
            return null;
        }

        return _hits[1].SceneObject;
    }

    protected override void OnCreated()
    {
        m_uicamera = Engine.Find(UI_CAMERA_NAME)?.GetComponent<Camera>();
    }

    protected override void OnFrame()
    {
        var device = Engine.Device;
        var released = device.Kind == DeviceKind.Handheld
            ? device.Touches.Count > 0 && device.Touches[0].Phase == TouchPhase.Ended
            : device.WasButtonReleased(MouseButton.Left);
        if (released)
        {
            LongPressEnd();
        }
    }

    protected override void OnDisabled()
    {
        // Timed calls of a disabled listener must not fire, and a long press cannot outlive it.
        CancelCalls();
        invokeLongPress = false;
        longPressCounter = 0;
        mCacheEventData = null;
    }

    private float Now => (float)Engine.Time.GameTime;

    private void InvokeLongPress()
    {
        if (longPressDistance > 0 && m_uicamera is not null)
        {
            var current = m_uicamera.WorldToScreenPoint(Node.Position);
            if (Vector3.Distance(current, pressScreenPosition) > longPressDistance)
            {
                return;
            }
        }

        if (onLongPress is not null)
        {
            longPressCounter++;
            onLongPress(longPressCounter);
        }
    }

    private void InvokeClick()
    {
        if (mCacheEventData is null)
        {
            return;
        }

        mCacheEventData = null;
        onClick?.Invoke(mCachePosition.X, mCachePosition.Y);
    }

    private void LongPressEnd()
    {
        if (!invokeLongPress)
        {
            return;
        }

        if (onLongPress is not null)
        {
            CancelCalls(INVOKE_LONG_PRESS);
        }

        invokeLongPress = false;
        if (onLongPressEnd is not null && longPressCounter > 0)
        {
            onLongPressEnd();
        }

        if (longPressCounter > 0)
        {
            longPressCounter = 0;
        }
    }

    private static RunThresholds Thresholds => ClientContext.Current.State<RunThresholds>();

    /// <summary>The run's thresholds.</summary>
    private sealed class RunThresholds
    {
        public float DoubleClickInterval = 0.2f;
        public float LongPressDelayTime = 0.2f;
    }
}
