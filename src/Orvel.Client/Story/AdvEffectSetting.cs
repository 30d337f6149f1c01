using Orvel.Engine.Core;
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Client.Story;

/// <summary>The game's effect table: label → one effect graphic, from the effect settings sheet.</summary>
public sealed class AdvEffectSetting(Log log) : AdvSettingDictionary<AdvGraphicSettingRow>, IAdvEffectSetting
{
    private AdvSettingDataManager? _dataManager;

    /// <summary>Initialises every row with the engine's setting data, in order.</summary>
    public override void BootInit(AdvSettingDataManager dataManager)
    {
        _dataManager = dataManager;
        base.BootInit(dataManager);
    }

    /// <summary>Asks the engine's file loader for every row's graphic file.</summary>
    public void DownloadAll()
    {
        if (_dataManager is null)
        {
            return;
        }

        foreach (var row in List)
        {
            AdvFileLoader.Preload(_dataManager.Engine, row.Graphic);
        }
    }

    /// <summary>The row's graphic, or an error line and null.</summary>
    public AdvGraphicInfo? LabelToGraphic(string label)
    {
        if (FindData(label) is { } row)
        {
            return row.Graphic;
        }

        log.Error("Not found " + label + " in Particle sheet");
        return null;
    }

    protected override AdvGraphicSettingRow? ParseRow(AdvSheetRow row) => AdvGraphicSettingRow.Parse(row, AdvGraphicInfo.TYPE_EFFECT);
}
