using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>A setting table filled from one sheet and initialised once all sheets are read.</summary>
public interface IAdvSettingTable
{
    void ReadSheet(AdvSheet sheet);

    void BootInit(AdvSettingDataManager dataManager);
}
