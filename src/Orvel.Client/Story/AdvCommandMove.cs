/*
 * Turns a sheet row into a MoveTo tween whose destination is computed from the settings. The
 * constructor stores the settings and calls ParseTween, for which InitTweenData builds the tween
 * data. DoCommand later resets the colour and leaves the move to the base class, both aimed at
 * charId.
 */
using System.Globalization;
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Client.Story;

/// <summary>
/// The game's move command: moves a character to its place on a character layer (the layer's position plus the
/// character's story offset) at a speed, after putting its colour back.
/// </summary>
public sealed class AdvCommandMove : AdvCommandTween
{
    private readonly AdvSettingDataManager _dataManager;

    public AdvCommandMove(AdvSheetRow row, AdvSettingDataManager dataManager)
        : base(row)
    {
        // InitTweenData reads this field and sets charId, so both assignments must come before
        // ParseTween; clearing charId afterwards would lose the target.
        _dataManager = dataManager;
        charId = "";
        ParseTween();
    }

    public string charId { get; private set; }

    protected override string TargetName => charId;

    protected override AdvTweenData? InitTweenData()
    {
        var layer = ParseCellOptional(AdvColumn.ARG3, "");
        if (layer.Length == 0)
        {
            ReportError(AdvColumn.ARG3, "Arg3 不能为空");
            return null;
        }

        var layerData = _dataManager.LayerSetting.FindData(layer);
        if (layerData is null || layerData.Type != AdvLayerType.Character)
        {
            ReportError(AdvColumn.ARG3, layer + " 不在Layer配置表中");
            // Only an unknown layer stops here: one of another type is reported, yet its position
            // is still used.
            if (layerData is null)
            {
                return null;
            }
        }

        charId = ParseCellOptional(AdvColumn.ARG1, "");
        var offset = _dataManager.CharacterPositionSetting.GetStoryOffset(charId);
        var x = layerData.X + offset.X;
        var y = layerData.Y + offset.Y;
        var speed = ParseCellOptional(AdvColumn.ARG6, 1f);
        // With layer X 100, offset X -20.5, Y sum 0 and an empty speed cell, this gives "x=79.5
        // y=0 speed=1".
        return new AdvTweenData(AdvTweenType.MoveTo, $"x={Plain(x)} y={Plain(y)} speed={Plain(speed)}", "linear", "");
    }

    public override void DoCommand(AdvEngine engine)
    {
        engine.GraphicManager.CharacterManager.ResetColor(charId, 0);
        base.DoCommand(engine);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every system locale.
    /// </summary>
    private static string Plain(float value) => value.ToString("0.#########", CultureInfo.InvariantCulture);
}
