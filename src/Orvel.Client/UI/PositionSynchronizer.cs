/*
 * Copies the host's position to this object's node on the first frame whatever the mode, then goes
 * on in OnFrame for mode 1 or in OnAfterFrame for mode 2. Any other mode, such as the default 0,
 * stops after that first copy.
 */
using System.Numerics;
using Orvel.Engine.Scene;

namespace Orvel.Client.UI;

/// <summary>Keeps the object at the world position of <see cref="host"/>: at start only, every frame, or after all updates.</summary>
public sealed class PositionSynchronizer : Component
{
    public const int FOLLOW_EVERY_FRAME = 1;
    public const int FOLLOW_AFTER_UPDATES = 2;

    public SceneObject? host;

    public int mode;

    protected override void OnFirstFrame()
    {
        if (SceneObject.IsAlive(host))
        {
            Node.Position = host!.Node.Position;
        }
    }

    protected override void OnFrame()
    {
        if (mode == FOLLOW_EVERY_FRAME)
        {
            Follow();
        }
    }

    protected override void OnAfterFrame()
    {
        if (mode == FOLLOW_AFTER_UPDATES)
        {
            Follow();
        }
    }

    private void Follow()
    {
        // The squared limit 1e-10 is a distance of 0.00001, so a smaller drift does not write to
        // the node.
        if (SceneObject.IsAlive(host) && Vector3.DistanceSquared(Node.Position, host!.Node.Position) >= 1e-10f)
        {
            Node.Position = host.Node.Position;
        }
    }
}
