using System.Collections.Concurrent;
using System.Reflection;

namespace Orvel.Engine.Timeline;

/// <summary>
/// The track kinds timeline files may name, and the clip asset classes their clips may name. The engine's own
/// kinds are "animation", "activation" and "signal"; a game registers its custom tracks by kind name.
/// </summary>
public sealed class TimelineTrackRegistry
{
    /// <summary>An assembly's types never change, and every engine of a process scans the same ones.</summary>
    private static readonly ConcurrentDictionary<Assembly, (Type[] Tracks, Type[] ClipAssets)> Scanned = new();

    private readonly Dictionary<string, Type> _tracks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _clipAssets = new(StringComparer.Ordinal);

    public TimelineTrackRegistry()
    {
        Register(typeof(AnimationTimelineTrack), AnimationTimelineTrack.KIND);
        Register(typeof(ActivationTimelineTrack), ActivationTimelineTrack.KIND);
        Register(typeof(SignalTimelineTrack), SignalTimelineTrack.KIND);
    }

    /// <summary>Registers a track class under a kind name (replacing what had that name), and the clip asset classes of its assembly.</summary>
    /// <exception cref="ArgumentException">The type is not a concrete track with a parameterless constructor, or the kind is empty.</exception>
    public void Register(Type trackType, string kind)
    {
        ArgumentNullException.ThrowIfNull(trackType);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        if (!IsTrack(trackType))
        {
            throw new ArgumentException($"{trackType.Name} is not a concrete timeline track with a parameterless constructor", nameof(trackType));
        }

        _tracks[kind] = trackType;
        AddClipAssets(trackType.Assembly);
    }

    /// <summary>Registers every concrete track class of an assembly (public or internal) under its class name, and its clip asset classes.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in Scan(assembly).Tracks)
        {
            _tracks[type.Name] = type;
        }

        AddClipAssets(assembly);
    }

    public bool TryGetTrack(string kind, out Type trackType) => _tracks.TryGetValue(kind, out trackType!);

    /// <summary>Finds a clip asset class by its class name among the assemblies of registered tracks.</summary>
    public bool TryGetClipAsset(string name, out Type assetType) => _clipAssets.TryGetValue(name, out assetType!);

    /// <summary>The registered kind names, for messages.</summary>
    public IEnumerable<string> Kinds => _tracks.Keys;

    private void AddClipAssets(Assembly assembly)
    {
        foreach (var type in Scan(assembly).ClipAssets)
        {
            _clipAssets[type.Name] = type;
        }
    }

    private static (Type[] Tracks, Type[] ClipAssets) Scan(Assembly assembly) => Scanned.GetOrAdd(assembly, static a =>
    {
        var types = a.GetTypes();
        return ([.. types.Where(IsTrack)], [.. types.Where(static t => IsConcrete(t, typeof(TimelineClipAsset)))]);
    });

    private static bool IsTrack(Type type) => IsConcrete(type, typeof(TimelineTrack));

    private static bool IsConcrete(Type type, Type baseType) =>
        baseType.IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
