using Orvel.Engine;
using Orvel.Engine.Novel;

namespace Orvel.Client.Story;

/// <summary>Puts the game's sprite, particle, background and move commands and its effect table into the story engine.</summary>
internal static class StoryComposition
{
    public static void Install(GameEngine engine)
    {
        if (!engine.Modules.TryGet<AdvSystem>(out var novel))
        {
            return;
        }

        novel.Commands.Register("Sprite", static (row, settings) => new AdvCommandSprite(row, settings));
        novel.Commands.Register("Particle", static (row, settings) => new AdvCommandParticle(row, settings));
        novel.Commands.Register("Bg", static (row, settings) => new AdvCommandBgGame(row, settings));
        novel.Commands.Register("Move", static (row, settings) => new AdvCommandMove(row, settings));
        novel.EffectSettingFactory = () => new AdvEffectSetting(engine.Log);
    }
}
