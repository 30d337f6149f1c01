namespace Orvel.Client.Timeline.Audio;

/// <summary>Sounds on the caster; nothing is bound.</summary>
[TrackMenu("战斗/音效", 26, 250, 41)]
public sealed class OrvelAudioTrack : BaseOrvelTrack<OrvelAudioAsset, OrvelAudioBehaviour, OrvelAudioPlayable>;
