/*
 * Draws a texture as a named object on a layer. The constructor resolves the texture list, layer
 * name and fade time from the row and passes the graphic to AddLoadGraphic, so DoCommand only has
 * to draw. DoCommand keeps the drawn object in a field, which IsEffectRunning then polls when the
 * row asks the scenario to wait.
 */
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>The engine's sprite command: a texture drawn as a named object on a sprite layer (games usually put their own in its place).</summary>
public sealed class AdvCommandSpriteDefault : AdvCommandWaitBase
{
    private AdvGraphicObject? _object;

    public AdvCommandSpriteDefault(AdvSheetRow row, AdvSettingDataManager settings)
        : base(row, waitsByDefault: false)
    {
        SpriteName = ParseCell(AdvColumn.ARG1);
        // The sprite name doubles as the texture label when Arg2 is left out: a row with only Arg1
        // "hero" draws the texture "hero".
        var label = ParseCellOptional(AdvColumn.ARG2, SpriteName);
        if (label.Length > 0 && !settings.TextureSetting.Contains(label))
        {
            ReportError(AdvColumn.ARG2, label + " is not contained in file setting");
        }

        Graphic = settings.TextureSetting.LabelToGraphicList(label);
        AddLoadGraphic(Graphic);
        LayerName = AdvCommandLayers.LayerOf(this, settings, AdvColumn.ARG3, AdvLayerType.Sprite);
        // The values are not kept here; SetCommandPosition receives the whole command in
        // DoCommand.
        ParseCellOptional(AdvColumn.ARG4, 0f);
        ParseCellOptional(AdvColumn.ARG5, 0f);
        FadeTime = ParseCellOptional(AdvColumn.ARG6, 0.2f);
    }

    public string SpriteName { get; }

    public AdvGraphicInfoList? Graphic { get; }

    public string LayerName { get; }

    public float FadeTime { get; }

    public override void DoCommand(AdvEngine engine)
    {
        if (Graphic?.Main is not { } main)
        {
            return;
        }

        _object = engine.GraphicManager.DrawObject(LayerName, SpriteName, new AdvGraphicOperationArg(this, main, FadeTime));
        if (_object is not null)
        {
            _object.SetCommandPosition(this);
            _object.SetCommandArg(this);
        }
    }

    /// <summary>
    /// With nothing drawn the field is null and the pattern fails, so such a row never holds the
    /// scenario.
    /// </summary>
    protected override bool IsEffectRunning(AdvEngine engine) => _object is { IsFading: true, IsRemoved: false };
}
