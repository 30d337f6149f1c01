using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Client.Story;

/// <summary>The game's background command ("Bg"), built on the shared step of <see cref="AdvCommandBgBase"/>.</summary>
public sealed class AdvCommandBgGame(AdvSheetRow row, AdvSettingDataManager dataManager) : AdvCommandBgBase(row, dataManager)
{
    public override void DoCommand(AdvEngine engine) => DoCommandBgSub(engine);
}
