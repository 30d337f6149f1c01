using Orvel.Engine.UI;

namespace Orvel.Client.Lua;

/// <summary>A UI element that draws nothing but is hit by pointers, so its node can be clicked.</summary>
public sealed class NoDrawingRayCast : Graphic
{
    protected override void OnPopulateMesh(UIMesh mesh) => mesh.Clear();
}
