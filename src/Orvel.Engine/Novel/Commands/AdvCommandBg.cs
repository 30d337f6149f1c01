/*
 * Parses a background row when its sheet loads and draws its texture when the scenario reaches it.
 * The constructor checks the label, queues the graphics for loading and settles layer and fade.
 * DoCommand works from those stored results and keeps the drawn object, which IsEffectRunning
 * reads to tell whether the fade is still going.
 */
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>The engine's background command: draws a texture as the background object over the whole layer, cross-fading from the one before.</summary>
public sealed class AdvCommandBg : AdvCommandWaitBase
{
    private AdvGraphicObject? _object;

    public AdvCommandBg(AdvSheetRow row, AdvSettingDataManager settings)
        : base(row, waitsByDefault: false)
    {
        Label = ParseCell(AdvColumn.ARG1);
        if (Label.Length > 0 && !settings.TextureSetting.Contains(Label))
        {
            ReportError(AdvColumn.ARG1, Label + " is not contained in file setting");
        }

        Graphic = settings.TextureSetting.LabelToGraphicList(Label);
        AddLoadGraphic(Graphic);
        // An empty Arg3 stays null instead of turning into a layer name, so DoCommand can leave
        // the choice of layer to DrawToDefault.
        LayerName = IsEmptyCell(AdvColumn.ARG3) ? null : AdvCommandLayers.LayerOf(this, settings, AdvColumn.ARG3, AdvLayerType.Background);
        FadeTime = ParseCellOptional(AdvColumn.ARG6, 0.2f);
    }

    public string Label { get; }

    public AdvGraphicInfoList? Graphic { get; }

    public string? LayerName { get; }

    public float FadeTime { get; }

    public override void DoCommand(AdvEngine engine)
    {
        if (Graphic?.Main is not { } main)
        {
            return;
        }

        var group = engine.GraphicManager.BgManager;
        var arg = new AdvGraphicOperationArg(this, main, FadeTime);
        _object = LayerName is null ? group.DrawToDefault(AdvGraphicManager.BG_OBJECT_NAME, arg) : group.Draw(LayerName, AdvGraphicManager.BG_OBJECT_NAME, arg);
        if (_object is null)
        {
            return;
        }

        _object.SetCommandArg(this);
        _object.KeepRendererFitted();
    }

    /// <summary>
    /// False when nothing was drawn; a removed object counts as finished even if it still says it
    /// is fading.
    /// </summary>
    protected override bool IsEffectRunning(AdvEngine engine) => _object is { IsFading: true, IsRemoved: false };
}
