using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.UI;

/// <summary>One vertex of a UI element's mesh: a position in the element's local space, a colour and texture coordinates.</summary>
public record struct UIVertex(Vector3 Position, Color Color, Vector2 Uv);
