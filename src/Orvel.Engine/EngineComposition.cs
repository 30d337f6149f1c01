using Orvel.Engine.Animation;
using Orvel.Engine.Audio;
using Orvel.Engine.Cameras;
using Orvel.Engine.Gestures;
using Orvel.Engine.Media;
using Orvel.Engine.Novel;
using Orvel.Engine.Particles;
using Orvel.Engine.Physics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Timeline;
using Orvel.Engine.Tween;
using Orvel.Engine.UI;
using Orvel.Engine.Video;

namespace Orvel.Engine;

/// <summary>The engine's standard module set, composed in one place for the program and the test host alike.</summary>
public static class EngineComposition
{
    /// <summary>
    /// Registers, in this order: the render world, physics, audio, video, the media components (content may then
    /// name them), the UI (its event system at the events step, its layout at the layout step), the
    /// fingers of touch gestures (at the gestures step, reading the UI to know what a finger went down on), tweens and
    /// animators (both at the animation step, tweens first), timeline players (at the timelines step), particle systems
    /// (at the particles step), virtual cameras (at the camera-brain step) and the story engine's shared registries (its engines run as components).
    /// </summary>
    /// <exception cref="InvalidOperationException">One of the modules is already registered.</exception>
    public static void AddStandardModules(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Modules.Add(new RenderWorld(engine));
        engine.Modules.Add(new PhysicsWorld());
        // Sounds play silently until a window that finds an audio device replaces the output.
        engine.Modules.Add(new AudioSystem(new SilentAudioOutput(() => engine.Time.RealTimeSinceStart)));
        engine.Modules.Add(new VideoSystem(FfmpegVideoDecoder.TryCreate));
        MediaModule.Install(engine);
        var ui = engine.Modules.Add(new UISystem(engine));
        engine.AddSystem(engine.Modules.Add(new GestureSystem()));
        engine.AddSystem(ui.Events);
        engine.AddSystem(ui);
        engine.AddSystem(engine.Modules.Add(new TweenSystem()));
        engine.AddSystem(engine.Modules.Add(new AnimationSystem(engine)));
        engine.AddSystem(engine.Modules.Add(new TimelineSystem(engine)));
        engine.AddSystem(engine.Modules.Add(new ParticleWorld(engine.Registry)));
        engine.AddSystem(engine.Modules.Add(new CameraSystem(engine.Registry)));
        engine.Modules.Add(new AdvSystem());
    }
}
