using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.Text;

/// <summary>One corner of a text quad: where it is in the text's local space, its colour and its atlas coordinate.</summary>
public readonly record struct TextVertex(Vector3 Position, Color Color, Vector2 Uv);
