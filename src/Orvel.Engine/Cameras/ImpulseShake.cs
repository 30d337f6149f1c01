namespace Orvel.Engine.Cameras;

/// <summary>One shake a listener is feeling: what it is, how strongly it arrived, how old and how long it is.</summary>
internal struct ImpulseShake
{
    public ImpulseDefinition? Definition;
    public float Strength;
    public float Age;
    public float Length;
}
