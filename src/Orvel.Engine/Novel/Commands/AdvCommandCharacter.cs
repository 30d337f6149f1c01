/*
 * Resolves a character and pattern to a graphic while the sheet loads, then draws it under the
 * character's id when the row runs. The id is the object name, which is how a later row for the
 * same character, or one that takes it off, addresses the same object. DoCommand stores what was
 * drawn for IsEffectRunning to watch.
 */
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>Shows a character, or changes its pattern, on a character layer; the row then goes to its renderer.</summary>
public sealed class AdvCommandCharacter : AdvCommandWaitBase
{
    private AdvGraphicObject? _object;

    public AdvCommandCharacter(AdvSheetRow row, AdvSettingDataManager settings)
        : base(row, waitsByDefault: false)
    {
        CharacterId = ParseCell(AdvColumn.ARG1);
        var pattern = ParseCellOptional(AdvColumn.ARG2);
        var data = settings.CharacterSetting.FindPattern(CharacterId, pattern, out var patternFound);
        // An unknown character is reported on Arg1 alone, without a second error for its pattern.
        // For a known one, a missing pattern is accepted if the graphic found is a skeleton.
        if (CharacterId.Length > 0 && !settings.CharacterSetting.ContainsCharacter(CharacterId))
        {
            ReportError(AdvColumn.ARG1, CharacterId + " is not contained in character setting");
        }
        else if (!patternFound && data?.Graphic.FileType != AdvGraphicInfo.TYPE_SKELETON)
        {
            ReportError(AdvColumn.ARG2, $"{pattern} is not a pattern of {CharacterId}");
        }

        Graphic = data?.Graphic;
        AddLoadGraphic(Graphic);
        LayerName = AdvCommandLayers.LayerOf(this, settings, AdvColumn.ARG3, AdvLayerType.Character);
        // The results of these three calls are dropped: the cells are read here only to be checked
        // at load time, and DoCommand passes the whole command to the object.
        ParseCellOptional(AdvColumn.ARG4, 0f);
        ParseCellOptional(AdvColumn.ARG5, 0f);
        row.ParseCellOptional(AdvColumn.TRANSFORM_TYPE, AdvTransformType.None);
        FadeTime = ParseCellOptional(AdvColumn.ARG6, 0.2f);
    }

    public string CharacterId { get; }

    public AdvGraphicInfo? Graphic { get; }

    public string LayerName { get; }

    public float FadeTime { get; }

    public override void DoCommand(AdvEngine engine)
    {
        if (Graphic is null)
        {
            return;
        }

        _object = engine.GraphicManager.CharacterManager.Draw(LayerName, CharacterId, new AdvGraphicOperationArg(this, Graphic, FadeTime));
        if (_object is not null)
        {
            _object.SetCommandPosition(this);
            _object.SetCommandArg(this);
        }
    }

    protected override bool IsEffectRunning(AdvEngine engine) => _object is { IsFading: true, IsRemoved: false };
}
