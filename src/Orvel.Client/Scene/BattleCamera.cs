using System.Numerics;
using Orvel.Client.Lua;
using Orvel.Engine.Gestures;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Client.Scene;

/// <summary>
/// Lets the player look around the battlefield: a drag pans the view over the ground, a two-finger twist orbits it
/// about the ground point at the centre of the view, a pinch moves it nearer or farther. Panning keeps that centre
/// point inside a box on the ground, with optional smoothing and inertia; the orbit angle and the zoom stay within
/// their limits.
/// </summary>
/// <remarks>
/// Sits on the battle's main camera, on an object that carries it, or on the virtual camera the camera shows.
/// Runs after every frame's updates: <see cref="UpdateMove"/>, <see cref="UpdateRotate"/>, <see cref="UpdateZoom"/>
/// with one finger list. The ground is the plane y = 0; the view must look down at it: a view that does not has no
/// focal point, and then the box does not hold it and twists do not orbit (drags and pinches still work). <see cref="remainingDelta"/>, <see cref="movingDegrees"/> and <see cref="movingHeight"/> count only what
/// this component applied and are never reset.
/// </remarks>
public sealed partial class BattleCamera : Component
{
    private const float GROUND = 0;

    /// <summary>Below this squared length a pending pan counts as finished.</summary>
    private const float REST = 9.9999994e-11f;

    /// <summary>Twists at or below this many degrees are jitter.</summary>
    private const float TWIST_THRESHOLD = 0.01f;

    /// <summary>Which fingers move the camera: by default those that did not go down over UI.</summary>
    public FingerFilter Use = new();

    /// <summary>Maps screen points to the ground plane y = 0.</summary>
    public GroundProjection ScreenDepth = new();

    /// <summary>Pan distance per unit of finger movement on the ground.</summary>
    public float sensitivity = 1f;

    /// <summary>Pan smoothing speed; negative means none (the camera follows the fingers exactly).</summary>
    public float damping = -1f;

    /// <summary>Share (0 to 1) of the remaining pan that carries on after the fingers lift.</summary>
    public float inertia;

    /// <summary>Size of the box that holds the focal point (x and z used).</summary>
    public Vector3 boundingBoxSize;

    public Vector3 boundingBoxCenter;

    /// <summary>Pan still to be applied, in the local space of the camera's parent.</summary>
    public Vector3 remainingDelta;

    /// <summary>Orbit angle accumulated since creation.</summary>
    public float movingDegrees;

    /// <summary>Degrees of orbit per degree of twist.</summary>
    public float rotateSensitivity = 1f;

    /// <summary>Lowest allowed <see cref="movingDegrees"/> (−180 to 0).</summary>
    public float minDegrees = -60f;

    /// <summary>Highest allowed <see cref="movingDegrees"/> (0 to 180).</summary>
    public float maxDegrees = 60f;

    /// <summary>Zoom step per unit of pinch.</summary>
    public float zoomSensitivity = 0.4f;

    public float minHeight;

    public float maxHeight;

    /// <summary>Scale from a zoom step to <see cref="movingHeight"/>.</summary>
    public float zoomFactor = 100f;

    /// <summary>Zoom accumulated since creation.</summary>
    public float movingHeight;

    /// <summary>Sets the zoom limits; <see cref="movingHeight"/> is left as it is and is clamped at the next pinch.</summary>
    public void SetHeight(float minHeight, float maxHeight)
    {
        this.minHeight = minHeight;
        this.maxHeight = maxHeight;
    }

    /// <summary>Pans by the fingers' drag, pulling the focal point back into the box first when it left it.</summary>
    public void UpdateMove(IReadOnlyList<Finger> fingers)
    {
        ArgumentNullException.ThrowIfNull(fingers);
        if (fingers.Count == 0 && remainingDelta.LengthSquared() < REST)
        {
            return;
        }

        if (View() is not { } view)
        {
            return;
        }

        // A view that does not look down has no focal point; the box cannot hold it, but the drag still works.
        var focal = FocalPoint(view);
        if (IsFinite(focal) && OutsideBox(focal, out var clamped) && !Approximately(clamped, focal))
        {
            // Back onto the box edge, same height and orientation; this frame applies no drag.
            Node.Position += CameraPositionFor(clamped, view) - view.Node.Position;
            remainingDelta = Vector3.Zero;
            return;
        }

        var drag = ScreenDepth.Delta(view, Gesture.LastScreenCentre(fingers), Gesture.ScreenCentre(fingers));
        var old = Node.LocalPosition;
        Node.Position += -drag * sensitivity;
        remainingDelta += Node.LocalPosition - old;

        var f = Math.Clamp(Gesture.DampenFactor(damping, Engine.Time.DeltaTime), 0f, 1f);
        var next = remainingDelta * (1 - f);
        Node.LocalPosition = old + remainingDelta - next;
        if (fingers.Count == 0 && inertia > 0 && damping > 0)
        {
            next += (remainingDelta - next) * Math.Clamp(inertia, 0f, 1f);
        }

        remainingDelta = next;
    }

    /// <summary>Orbits about the world up axis through the focal point by the two fingers' twist, within the degree limits.</summary>
    public void UpdateRotate(IReadOnlyList<Finger> fingers)
    {
        ArgumentNullException.ThrowIfNull(fingers);
        var degrees = Gesture.TwistDegrees(fingers) * rotateSensitivity;
        if (!(MathF.Abs(degrees) > TWIST_THRESHOLD) || fingers.Count != 2 || View() is not { } view)
        {
            return;
        }

        // Turning about a point at infinity would throw the camera to infinity: a level view does not orbit.
        var pivot = FocalPoint(view);
        if (!IsFinite(pivot))
        {
            return;
        }

        movingDegrees += degrees;
        if (movingDegrees < minDegrees || movingDegrees > maxDegrees)
        {
            // The frame that reaches a limit does not turn at all.
            movingDegrees = Math.Clamp(movingDegrees, minDegrees, maxDegrees);
            degrees = 0;
        }

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
        Node.Position = pivot + Vector3.Transform(Node.Position - pivot, turn);
        Node.Rotation = Quaternion.Normalize(turn * Node.Rotation);
    }

    /// <summary>Moves the camera along the line to its parent's origin by the pinch, within the height limits.</summary>
    public void UpdateZoom(IReadOnlyList<Finger> fingers)
    {
        ArgumentNullException.ThrowIfNull(fingers);
        var ratio = Gesture.PinchRatio(fingers);
        if (ratio == 1)
        {
            return;
        }

        var step = (1 - ratio) * zoomSensitivity;
        movingHeight += step * zoomFactor;
        if (movingHeight < minHeight || movingHeight > maxHeight)
        {
            movingHeight = movingHeight < minHeight ? minHeight : maxHeight;
            step = 0;
        }

        Node.LocalPosition -= step * Node.LocalPosition;
    }

    protected override void OnCreated() => Use.Attach(SceneObject);

    protected override void OnAfterFrame()
    {
        var fingers = Use.Collect();
        UpdateMove(fingers);
        UpdateRotate(fingers);
        UpdateZoom(fingers);
        DrawGizmos();
    }

    protected override void OnDestroyed() => DropGizmos();

    /// <summary>Equal within the engine's tolerance: 1e-6 of the larger magnitude, at least 8 smallest positive floats.</summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Approximately(Vector3 a, Vector3 b) => Approximately(a.X, b.X) && Approximately(a.Y, b.Y) && Approximately(a.Z, b.Z);

    /// <summary>The camera whose view the gestures act on: the main one.</summary>
    private Camera? View() => Camera.FindMain(Engine);

    /// <summary>
    /// The ground point at the centre of the view. When this object carries the main camera that is the camera's;
    /// otherwise this object is what the camera shows (a virtual camera), and its own pose, moved this frame, counts.
    /// </summary>
    private Vector3 FocalPoint(Camera view) =>
        Carries(view) ? L2U.CalculateFocalPosition(view, GROUND) : L2U.CalculateInsectionPosition(Node.Position, Node.Forward, GROUND);

    private Vector3 CameraPositionFor(Vector3 focal, Camera view)
    {
        if (Carries(view))
        {
            return L2U.CalculateCameraPositionByFocalPosition(focal, view, GROUND);
        }

        var forward = Node.Forward;
        return focal + (forward * ((Node.Position.Y - GROUND) / forward.Y));
    }

    private bool Carries(Camera view) => view.Node.IsChildOf(Node);

    /// <summary>Whether the focal point lies outside the box on x or z, and where it would be clamped into it.</summary>
    private bool OutsideBox(Vector3 focal, out Vector3 clamped)
    {
        var half = boundingBoxSize / 2;
        var (xmin, xmax) = (boundingBoxCenter.X - half.X, boundingBoxCenter.X + half.X);
        var (zmin, zmax) = (boundingBoxCenter.Z - half.Z, boundingBoxCenter.Z + half.Z);
        // Min of max rather than Clamp: a box of negative size must not throw every frame.
        clamped = new Vector3(MathF.Min(MathF.Max(focal.X, xmin), xmax), focal.Y, MathF.Min(MathF.Max(focal.Z, zmin), zmax));
        return focal.X < xmin || focal.X > xmax || focal.Z < zmin || focal.Z > zmax;
    }
}
