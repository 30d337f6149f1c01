using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>Keeps a graphic's file in use (its texture loaded) for as long as the component lives, during a cross-fade for one.</summary>
public sealed class AdvAssetFileReference : Component
{
    public AdvGraphicInfo? File { get; private set; }

    /// <summary>The picture kept, when the file is one.</summary>
    public Texture? Texture { get; private set; }

    public void Init(AdvGraphicInfo file)
    {
        File = file ?? throw new ArgumentNullException(nameof(file));
        Texture = Engine.Rendering().Textures.Load(file.FileName);
    }

    protected override void OnDestroyed()
    {
        File = null;
        Texture = null;
    }
}
