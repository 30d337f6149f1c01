using System.Numerics;
using Orvel.Engine.Content;

namespace Orvel.Engine.Cameras;

/// <summary>
/// Runs the virtual cameras at the camera-brain step, after everything that moves their targets: shakes age, live
/// virtual cameras place their objects, then each live brain shows its live camera.
/// </summary>
/// <remarks>Main thread only. A running frame allocates nothing.</remarks>
public sealed class CameraSystem : IFrameSystem
{
    private readonly List<VirtualCamera> _cameras = [];
    private readonly List<ImpulseListener> _listeners = [];
    private readonly LiveList<CameraBrain> _brains = new();
    private long _enableCount;

    /// <summary>Teaches <paramref name="registry"/> the ranges content may give the cameras' numbers.</summary>
    public CameraSystem(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Limit(typeof(CameraBrain), "defaultSeconds", 0, float.MaxValue);
        registry.Limit(typeof(CameraBlendEntry), "seconds", 0, float.MaxValue);
        registry.Limit(typeof(VirtualCamera), "fieldOfView", 1, 179);
        registry.Limit(typeof(CameraDolly), "pathPosition", 0, 1);
        registry.Limit(typeof(ImpulseSource), "strength", 0, float.MaxValue);
        registry.Limit(typeof(ImpulseListener), "reactionDuration", 0, float.MaxValue);
        registry.Limit(typeof(ImpulseListener), "gain", 0, float.MaxValue);
        foreach (var field in new[] { "amplitude", "rotationAmplitude", "frequency", "duration", "radius" })
        {
            registry.Limit(typeof(ImpulseDefinition), field, 0, float.MaxValue);
        }
    }

    public FrameStep Step => FrameStep.CameraBrain;

    /// <summary>The live virtual cameras, in the order they became live.</summary>
    public IReadOnlyList<VirtualCamera> VirtualCameras => _cameras;

    public void Run(GameEngine engine)
    {
        var (scaled, unscaled) = (engine.Time.DeltaTime, engine.Time.UnscaledDeltaTime);
        for (var i = 0; i < _listeners.Count; i++)
        {
            _listeners[i].Advance(scaled, unscaled);
        }

        for (var i = 0; i < _cameras.Count; i++)
        {
            _cameras[i].Place();
        }

        _brains.Walk((System: this, Scaled: scaled, Unscaled: unscaled), static (brain, s) => brain.Step(s.System.Best(), s.Scaled, s.Unscaled));
    }

    /// <summary>The live virtual camera of highest priority, the most recently enabled winning a tie; null when none is live.</summary>
    internal VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        foreach (var camera in _cameras)
        {
            if (best is null || camera.Priority > best.Priority || (camera.Priority == best.Priority && camera.EnabledOrder > best.EnabledOrder))
            {
                best = camera;
            }
        }

        return best;
    }

    /// <summary>Hands an impulse to every live listener in reach.</summary>
    internal void Emit(ImpulseDefinition definition, Vector3 position, float strength)
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            var listener = _listeners[i];
            var reach = 1f;
            if (definition.Radius > 0)
            {
                reach = Math.Max(0f, 1f - (Vector3.Distance(listener.Node.Position, position) / definition.Radius));
            }

            listener.Receive(definition, strength * reach);
        }
    }

    /// <returns>The camera's place in the order of enabling.</returns>
    internal long Add(VirtualCamera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }

        return ++_enableCount;
    }

    internal void Remove(VirtualCamera camera) => _cameras.Remove(camera);

    internal void Add(ImpulseListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    internal void Remove(ImpulseListener listener) => _listeners.Remove(listener);

    internal void Add(CameraBrain brain) => _brains.Add(brain);

    internal void Remove(CameraBrain brain) => _brains.Remove(brain);
}
