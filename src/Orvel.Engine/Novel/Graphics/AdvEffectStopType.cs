namespace Orvel.Engine.Novel.Graphics;

/// <summary>How the effect-off command ends an effect.</summary>
public enum AdvEffectStopType
{
    Normal = 0,
    /// <summary>End emission and let what is alive finish.</summary>
    Stop = 1,
    Close = 2,
}
