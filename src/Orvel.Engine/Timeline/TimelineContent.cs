/*
 * Turns a timeline's JSON text into a TimelineAsset, working down from the root to its tracks and
 * then to each track's clips and markers. Each level extends a place string such as
 * tracks[2].clips[0], so a failure names the exact spot. The engine's track registry turns kind
 * and asset names into types, reflection makes the instances, and ContentValues.ReadFields fills
 * them from the JSON. An unknown track kind is logged and replaced by a placeholder track, while
 * the other checks here throw and end the read.
 */
using System.Reflection;
using System.Text.Json;
using Orvel.Engine.Content;
using static Orvel.Engine.Content.AuthoredReader;

namespace Orvel.Engine.Timeline;

/// <summary>
/// Reads timelines (".timeline.json") as docs/timeline.md describes them. A file that cannot be read is refused
/// whole with a <see cref="ContentException"/> naming the file and the place.
/// </summary>
public static class TimelineContent
{
    /// <summary>More tracks than any skill needs; a bound keeps a hostile file from building a huge graph per play.</summary>
    public const int MAX_TRACKS = 256;

    /// <summary>
    /// Applied to each track's list separately, so 256 full tracks could hold 256 × 4096 =
    /// 1,048,576 clips.
    /// </summary>
    public const int MAX_CLIPS = 4096;

    public const int MAX_MARKERS = 4096;

    /// <summary>
    /// Keys ReadTrack handles by name, handed to ReadFields to set them apart from the track's own
    /// fields. A key newly read by hand there belongs here too; matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> TrackKeys = new(StringComparer.Ordinal) { "kind", "output", "clips", "markers", "muted" };
    private static readonly HashSet<string> ClipKeys = new(StringComparer.Ordinal) { "start", "duration", "name", "asset", "settings" };

    /// <param name="engine">Its track registry names the kinds; its content converters read the settings.</param>
    /// <exception cref="ContentException">The text is not a timeline.</exception>
    public static TimelineAsset Read(string text, string source, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return AuthoredReader.Read(text, source, root => Read(root, new ContentReadContext(engine, source), engine.Timelines().Tracks));
    }

    private static TimelineAsset Read(JsonElement root, ContentReadContext context, TimelineTrackRegistry registry)
    {
        var source = context.SourcePath;
        RequireObject(root, source, "the timeline");
        var name = String(root, "name", source, "") ?? NameFromPath(source, "timeline");
        // A JSON null counts as absent, but an authored 0 is kept. An authored value wins even
        // when clips run past it: with a last clip ending at 5 and a marker at 7.5, the duration
        // is 7.5 if none is authored, and 4 if 4 is.
        var authoredDuration = root.TryGetProperty("duration", out var d) && d.ValueKind != JsonValueKind.Null ? Seconds(d, source, "duration") : (double?)null;
        var trackItems = Items(root, "tracks", source, "tracks", required: true, max: MAX_TRACKS);
        var tracks = new List<TimelineTrack>(trackItems.Count);
        var end = 0.0;
        for (var i = 0; i < trackItems.Count; i++)
        {
            var track = ReadTrack(trackItems[i], name, context, registry, $"tracks[{i}]");
            tracks.Add(track);
            // Muted and unknown tracks count here too, so muting a track does not shorten the
            // timeline.
            foreach (var clip in track.Clips)
            {
                end = Math.Max(end, clip.End);
            }

            if (track is SignalTimelineTrack signals)
            {
                foreach (var marker in signals.Markers)
                {
                    end = Math.Max(end, marker.Time);
                }
            }
        }

        return new TimelineAsset(name, authoredDuration ?? end, tracks);
    }

    private static TimelineTrack ReadTrack(JsonElement json, string name, ContentReadContext context, TimelineTrackRegistry registry, string where)
    {
        var source = context.SourcePath;
        RequireObject(json, source, where);
        var kind = String(json, "kind", source, where) ?? throw Fail(source, where, "a track has a kind");
        // Two tracks of the same kind that give no output share one name, so a single binding
        // reaches both.
        var output = String(json, "output", source, where) ?? kind;
        if (!registry.TryGetTrack(kind, out var type))
        {
            // Logged rather than thrown, so the remaining tracks still load. The placeholder keeps
            // the clip windows, which preserves their part in the derived duration; its markers
            // are not read. A malformed window still refuses the file.
            context.Engine.Log.Error($"{source}: {where}.kind: timeline '{name}', track '{output}': '{kind}' is not a track kind (known: {string.Join(", ", registry.Kinds.Order(StringComparer.OrdinalIgnoreCase))}); the track does nothing");
            var unknown = new UnknownTimelineTrack { Kind = kind, Name = output };
            var windows = Items(json, "clips", source, $"{where}.clips", required: false, max: MAX_CLIPS);
            for (var i = 0; i < windows.Count; i++)
            {
                // Only the windows: the clips' own keys belong to a class that is not there to read them.
                unknown.AddClip(ReadWindow(windows[i], unknown, new PlainTimelineClip(), source, $"{where}.clips[{i}]"));
            }

            return unknown;
        }

        // The track must exist before its clips, because each TimelineClip takes its track in the
        // constructor.
        var track = (TimelineTrack)Create(type, source, where);
        track.Kind = kind;
        track.Name = output;
        track.Muted = json.TryGetProperty("muted", out var muted) && muted.ValueKind != JsonValueKind.Null && Bool(muted, source, $"{where}.muted");
        ContentValues.ReadFields(track, json, context, where, TrackKeys);

        var clips = Items(json, "clips", source, $"{where}.clips", required: false, max: MAX_CLIPS);
        for (var i = 0; i < clips.Count; i++)
        {
            track.AddClip(ReadClip(clips[i], track, context, registry, $"{where}.clips[{i}]"));
        }

        var markers = Items(json, "markers", source, $"{where}.markers", required: false, max: MAX_MARKERS);
        // An empty marker list is accepted on any track. Refusing a non-empty one here is what
        // makes the cast to SignalTimelineTrack in the loop valid.
        if (markers.Count > 0 && track is not SignalTimelineTrack)
        {
            throw Fail(source, $"{where}.markers", $"only signal tracks have markers, and '{kind}' is not one");
        }

        for (var i = 0; i < markers.Count; i++)
        {
            var at = $"{where}.markers[{i}]";
            RequireObject(markers[i], source, at);
            var time = markers[i].TryGetProperty("time", out var t) ? Seconds(t, source, $"{at}.time") : throw Fail(source, at, "a marker has a time");
            var signal = String(markers[i], "signal", source, at);
            if (string.IsNullOrEmpty(signal))
            {
                throw Fail(source, at, "a marker names its signal");
            }

            ((SignalTimelineTrack)track).AddMarker(new SignalMarker(time, signal));
        }

        return track;
    }

    private static TimelineClip ReadClip(JsonElement json, TimelineTrack track, ContentReadContext context, TimelineTrackRegistry registry, string where)
    {
        var source = context.SourcePath;
        RequireObject(json, source, where);
        var assetName = String(json, "asset", source, where);
        // The track's own clip asset type is the default; a clip's "asset" key replaces it through
        // the registry.
        var assetType = track.ClipAssetType;
        if (assetName is not null && !registry.TryGetClipAsset(assetName, out assetType))
        {
            throw Fail(source, $"{where}.asset", $"'{assetName}' is not a clip asset class of a registered track");
        }

        // Checked before creation, since the type is only known at run time and the cast below
        // relies on it.
        if (!typeof(TimelineClipAsset).IsAssignableFrom(assetType) || assetType.IsAbstract)
        {
            throw Fail(source, where, $"the track's clip asset type {assetType.Name} is not a concrete clip asset");
        }

        var asset = (TimelineClipAsset)Create(assetType, source, where);
        ContentValues.ReadFields(asset, json, context, where, ClipKeys);
        // Settings come after the asset's own fields, so AuthoredSettings is asked of an asset
        // already filled in. They are written into that object in place, and no reserved keys are
        // passed because all of them belong to it.
        if (json.TryGetProperty("settings", out var settings) && settings.ValueKind != JsonValueKind.Null)
        {
            var target = asset.AuthoredSettings ?? throw Fail(source, $"{where}.settings", $"{assetType.Name} has no settings");
            ContentValues.ReadFields(target, settings, context, $"{where}.settings");
        }

        return ReadWindow(json, track, asset, source, where);
    }

    /// <summary>
    /// Runs after the asset is filled, since a clip without a name takes the asset's ClipName.
    /// </summary>
    private static TimelineClip ReadWindow(JsonElement json, TimelineTrack track, TimelineClipAsset asset, string source, string where)
    {
        RequireObject(json, source, where);
        var start = json.TryGetProperty("start", out var s) ? Seconds(s, source, $"{where}.start") : throw Fail(source, where, "a clip has a start");
        var duration = json.TryGetProperty("duration", out var d) ? Seconds(d, source, $"{where}.duration") : throw Fail(source, where, "a clip has a duration");
        // Two finite numbers can still overflow when added: 1e308 + 1e308 is infinity.
        if (!double.IsFinite(start + duration))
        {
            throw Fail(source, where, "a clip ends at a finite time");
        }

        return new TimelineClip(track, asset, start, duration, String(json, "name", source, where) ?? asset.ClipName);
    }

    /// <summary>
    /// Accepts a non-public parameterless constructor. A constructor's own exception arrives
    /// wrapped in TargetInvocationException, so the inner message is the one reported.
    /// </summary>
    private static object Create(Type type, string source, string where)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            throw Fail(source, where, $"{type.Name} cannot be made: {(e.InnerException ?? e).Message}");
        }
    }

    private static double Seconds(JsonElement json, string source, string where)
    {
        // The kind is tested first because TryGetDouble throws on an element that is not a number.
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetDouble(out var value))
        {
            throw Fail(source, where, $"expected a number of seconds, not {json.ValueKind}");
        }

        return value >= 0 && double.IsFinite(value) ? value : throw Fail(source, where, $"a time is a finite number of seconds, zero or more, not {json.GetRawText()}");
    }

    /// <summary>
    /// Strict: the string "true" and the number 1 are refused, and so is null, which the caller
    /// filters out beforehand.
    /// </summary>
    private static bool Bool(JsonElement json, string source, string where) => json.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(source, where, "expected true or false"),
    };
}
