namespace Orvel.Engine.Novel.Settings;

/// <summary>The effect sheet as the engine's effect command sees it; a game may put its own table in its place.</summary>
public interface IAdvEffectSetting : IAdvSettingTable
{
    bool Contains(string label);

    /// <summary>The label's graphic, or null (the table says why in the log).</summary>
    AdvGraphicInfo? LabelToGraphic(string label);
}
