using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>Every setting table of one engine instance, and the checks their rows make against the content.</summary>
public sealed class AdvSettingDataManager
{
    private readonly GameEngine _engine;

    public AdvSettingDataManager(GameEngine engine, IAdvEffectSetting effectSetting, AdvSheetErrors errors)
    {
        _engine = engine;
        EffectSetting = effectSetting;
        Errors = errors;
    }

    public AdvTextureSetting TextureSetting { get; } = new();

    public AdvCharacterSetting CharacterSetting { get; } = new();

    public AdvParticleSetting ParticleSetting { get; } = new();

    public IAdvEffectSetting EffectSetting { get; }

    public AdvLayerSetting LayerSetting { get; } = new();

    public AdvCharacterPositionSetting CharacterPositionSetting { get; } = new();

    public AdvSheetErrors Errors { get; }

    public GameEngine Engine => _engine;

    public IAdvSettingTable Table(AdvSettingKind kind) => kind switch
    {
        AdvSettingKind.Texture => TextureSetting,
        AdvSettingKind.Character => CharacterSetting,
        AdvSettingKind.Particle => ParticleSetting,
        AdvSettingKind.Effect => EffectSetting,
        AdvSettingKind.Layer => LayerSetting,
        AdvSettingKind.CharacterPosition => CharacterPositionSetting,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a setting sheet"),
    };

    /// <summary>Initialises every table once its sheets are read, layers first (other rows may name them).</summary>
    public void BootInit()
    {
        LayerSetting.BootInit(this);
        TextureSetting.BootInit(this);
        CharacterSetting.BootInit(this);
        ParticleSetting.BootInit(this);
        EffectSetting.BootInit(this);
        CharacterPositionSetting.BootInit(this);
    }

    /// <summary>Reports a graphic whose file the content lacks or whose file type no renderer draws.</summary>
    public void CheckGraphic(AdvGraphicInfo graphic, AdvSheetRow row)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        ArgumentNullException.ThrowIfNull(row);
        if (graphic.FileName.Length > 0 && !FileExists(graphic))
        {
            row.ReportError(AdvColumn.FILE_NAME, $"file '{graphic.FileName}' is not in the content");
        }

        if (!_engine.Novel().Renderers.Has(graphic.FileType))
        {
            row.ReportError(AdvColumn.FILE_TYPE, $"no renderer draws the file type '{graphic.FileType}'; it is drawn as a plain picture");
        }
    }

    /// <summary>True when the content holds the graphic's file (a template is found without its suffix).</summary>
    public bool FileExists(AdvGraphicInfo graphic) =>
        _engine.Assets.Exists(graphic.FileName) || _engine.Assets.Exists(graphic.FileName + ".template.json");
}
