using Orvel.Engine.Content;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Novel;

/// <summary>The engine's asset-file manager for story graphics: loads (and so caches) a graphic's file ahead of use.</summary>
public static class AdvFileLoader
{
    /// <summary>Loads the graphic's picture or template; false when the content lacks it.</summary>
    public static bool Preload(GameEngine engine, AdvGraphicInfo graphic)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(graphic);
        if (graphic.FileName.Length == 0)
        {
            return false;
        }

        return IsPicture(engine, graphic.FileType)
            ? engine.Rendering().Textures.Load(graphic.FileName) is not null
            : graphic.FileType == AdvVideoManager.FILE_TYPE
                ? engine.Assets.Exists(graphic.FileName)
                : engine.Assets.Load<Template>(graphic.FileName) is not null;
    }

    private static bool IsPicture(GameEngine engine, string fileType) =>
        fileType.Equals(AdvGraphicInfo.TYPE_IMAGE, StringComparison.OrdinalIgnoreCase)
        || fileType.Equals(AdvGraphicInfo.TYPE_IMAGE_CHARACTER, StringComparison.OrdinalIgnoreCase)
        || !engine.Novel().Renderers.Has(fileType);
}
