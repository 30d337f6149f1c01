namespace Orvel.Engine.Novel.Settings;

/// <summary>The setting sheets a book names.</summary>
public enum AdvSettingKind
{
    Texture,
    Character,
    Particle,
    Effect,
    Layer,
    CharacterPosition,
}
