namespace Orvel.Engine.Physics;

public static class PhysicsExtensions
{
    /// <summary>The engine's colliders and ray casts.</summary>
    public static PhysicsWorld Physics(this GameEngine engine) => engine.Modules.Get<PhysicsWorld>();
}
