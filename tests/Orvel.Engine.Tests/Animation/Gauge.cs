using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Tests.Animation;

/// <summary>A component with a field of every type a curve writes, an authored private one, and one curves do not write.</summary>
public sealed class Gauge : Component
{
    public float Level;
    public double Exact;
    public int Count;
    public bool Lit;
    public Vector2 Offset;
    public Vector3 Axis;
    public Vector4 Weights;
    public Color Tint = Color.White;
    public string Label = "";

    [Authored] private float _rate = 1;

    public float Rate => _rate;
}
