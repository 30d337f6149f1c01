namespace Orvel.Engine.Novel.Settings;

/// <summary>What a layer holds; each graphic group draws on the layers of its type.</summary>
public enum AdvLayerType
{
    Background = 0,
    Character = 1,
    Sprite = 2,
}
