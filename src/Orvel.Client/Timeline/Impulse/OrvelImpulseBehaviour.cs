using Orvel.Client.Context;
using Orvel.Engine.Cameras;

namespace Orvel.Client.Timeline.Impulse;

/// <summary>
/// A shake of the live virtual camera: at the clip's start its impulse source takes the clip's definition and emits
/// one impulse, and its listener reacts for the clip's duration. The shake then runs by itself.
/// </summary>
/// <remarks>
/// The definition is an object, so every copy made from one clip shares it. A live camera without a listener logs
/// an error and nothing shakes.
/// </remarks>
public sealed class OrvelImpulseBehaviour : BaseOrvelBehaviour
{
    public ImpulseDefinition impulseDefinition = new();

    protected override void OnStart(object? playerData)
    {
        if (CameraBrain.FindMain(Owner.Engine) is not { } brain)
        {
            Warn("the main camera has no CameraBrain; nothing shakes");
            return;
        }

        if (brain.LiveCamera is not { } live)
        {
            Warn("no virtual camera is live; nothing shakes");
            return;
        }

        var host = live.SceneObject;
        var listener = host.GetComponent<ImpulseListener>();
        var source = host.GetComponent<ImpulseSource>() ?? host.AddComponent<ImpulseSource>();
        source.Definition = impulseDefinition;
        if (listener is null)
        {
            ClientContext.CurrentLog.Error($"OrvelImpulseTrack '{Clip.Track.Name}' on '{Owner.Name}': the live virtual camera '{host.Name}' has no ImpulseListener; nothing shakes");
            return;
        }

        listener.ReactionDuration = (float)Clip.Duration;
        source.Emit();
    }

    protected override void OnUpdate(double timeSinceStart, double duration)
    {
    }

    protected override void OnStop()
    {
    }

    private void Warn(string text) => ClientContext.CurrentLog.Warning($"OrvelImpulseTrack '{Clip.Track.Name}' on '{Owner.Name}': {text}");
}
