using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>Parses one scenario row into its command, checking it against the setting tables.</summary>
public delegate AdvCommand AdvCommandFactory(AdvSheetRow row, AdvSettingDataManager settings);
