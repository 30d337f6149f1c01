using Orvel.Engine;
using Orvel.Client.Story.Graphics;
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Settings;

namespace Orvel.Client.Story;

/// <summary>
/// Puts the game's sprite, particle, background and move commands, its character and effect renderers and its effect
/// table into the story engine.
/// </summary>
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
        novel.Renderers.Register<AdvGraphicObjectRawImageCharacter>(AdvGraphicInfo.TYPE_IMAGE_CHARACTER);
        novel.Renderers.Register<AdvGraphicObjectSkeleton>(AdvGraphicInfo.TYPE_SKELETON);
        novel.Renderers.Register<AdvGraphicObjectEffect>(AdvGraphicInfo.TYPE_EFFECT);
        novel.EffectSettingFactory = () => new AdvEffectSetting(engine.Log);
    }
}
