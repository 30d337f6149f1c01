namespace Orvel.Engine.Timeline;

/// <summary>The clips of an engine track, checked for the clip asset class the track's mixer reads.</summary>
internal static class TimelineWindows
{
    /// <exception cref="InvalidCastException">A clip's asset is not a <typeparamref name="TAsset"/>.</exception>
    public static TimelineClip[] Of<TAsset>(TimelineTrack track)
        where TAsset : TimelineClipAsset
    {
        var clips = new TimelineClip[track.Clips.Count];
        for (var i = 0; i < clips.Length; i++)
        {
            clips[i] = track.Clips[i];
            if (clips[i].Asset is not TAsset)
            {
                throw new InvalidCastException($"clip {i} ('{clips[i].DisplayName}') has a {clips[i].Asset.GetType().Name}, and the track plays only {typeof(TAsset).Name} clips");
            }
        }

        return clips;
    }
}
