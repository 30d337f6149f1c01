using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;

namespace Orvel.Engine.Novel;

/// <summary>
/// What every story engine of one game engine shares: the command registry, the renderer registry and the effect
/// table's kind. A game registers its own commands and renderers here once, before any sheet is loaded.
/// </summary>
public sealed class AdvSystem
{
    public AdvCommandRegistry Commands { get; } = new();

    public AdvRendererRegistry Renderers { get; } = new();

    /// <summary>Makes the effect table of each new story engine.</summary>
    public Func<IAdvEffectSetting> EffectSettingFactory { get; set; } = static () => new AdvEffectSettingTable();
}
