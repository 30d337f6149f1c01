namespace Orvel.Engine.Novel.Settings;

/// <summary>The graphics of one setting label; the first is the main one that commands draw.</summary>
public sealed class AdvGraphicInfoList(string key)
{
    private readonly List<AdvGraphicInfo> _infoList = [];

    public string Key { get; } = key;

    public IReadOnlyList<AdvGraphicInfo> InfoList => _infoList;

    public AdvGraphicInfo? Main => _infoList.Count > 0 ? _infoList[0] : null;

    public void Add(AdvGraphicInfo info) => _infoList.Add(info);
}
