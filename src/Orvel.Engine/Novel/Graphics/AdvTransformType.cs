namespace Orvel.Engine.Novel.Graphics;

/// <summary>The TransformType column of character rows: how a character enters or leaves during its fade.</summary>
public enum AdvTransformType
{
    None = 0,
    Normal = 1,
    FadeMoveLeft = 2,
    FadeMoveRight = 3,
}
