using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Client.Story;

/// <summary>
/// The base of the game's background commands: a texture of the texture sheet drawn as the background object,
/// after stopping the background video, and fitted over the background's rectangle.
/// </summary>
public abstract class AdvCommandBgBase : AdvCommandWaitBase
{
    protected AdvCommandBgBase(AdvSheetRow row, AdvSettingDataManager dataManager)
        : base(row, waitsByDefault: false)
    {
        label = ParseCell(AdvColumn.ARG1);
        if (!dataManager.TextureSetting.Contains(label))
        {
            ReportError(AdvColumn.ARG1, label + " is not contained in file setting");
        }

        graphic = dataManager.TextureSetting.LabelToGraphicList(label);
        AddLoadGraphic(graphic);
        layerName = ParseCellOptional(AdvColumn.ARG3, "");
        if (layerName.Length > 0 && !dataManager.LayerSetting.Contains(layerName, AdvLayerType.Background))
        {
            ReportError(AdvColumn.ARG3, layerName + " is not contained in layer setting");
        }

        fadeTime = ParseCellOptional(AdvColumn.ARG6, 0.2f);
    }

    public string label { get; }

    public AdvGraphicInfoList? graphic { get; }

    public string layerName { get; }

    public float fadeTime { get; }

    /// <summary>The background object this command drew, while it lasts.</summary>
    protected AdvGraphicObject? DrawnObject { get; private set; }

    /// <summary>
    /// The shared run step: stops the background video with the fade time, draws the background and fits its
    /// picture over the background's rectangle. Returns the draw request, or null when the label had no texture.
    /// </summary>
    protected AdvGraphicOperationArg? DoCommandBgSub(AdvEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var manager = engine.GraphicManager;
        manager.VideoManager.StopBgVideo(fadeTime);
        if (graphic?.Main is not { } main)
        {
            return null;
        }

        var arg = new AdvGraphicOperationArg(this, main, fadeTime);
        var group = manager.BgManager;
        DrawnObject = layerName.Length == 0
            ? group.DrawToDefault(manager.BgSpriteName, arg)
            : group.Draw(layerName, manager.BgSpriteName, arg);
        if (DrawnObject is { } background)
        {
            background.SetCommandPosition(this);
            background.SetCommandArg(this);
            background.KeepRendererFitted();
        }

        return arg;
    }

    protected override bool IsEffectRunning(AdvEngine engine) => DrawnObject is { IsFading: true, IsRemoved: false };
}
