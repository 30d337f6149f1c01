/*
 * Stores a sound clip's file name in a behaviour template that each graph copies.
 */
namespace Orvel.Client.Timeline.Audio;

public sealed class OrvelAudioAsset : BaseOrvelAsset<OrvelAudioBehaviour>
{
    public override string ClipName => "音频片段";
}
