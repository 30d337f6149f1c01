namespace Orvel.Engine;

/// <summary>A part of the engine that runs at one step of every frame.</summary>
public interface IFrameSystem
{
    FrameStep Step { get; }

    void Run(GameEngine engine);
}
