using Orvel.Engine.Scene;

namespace Orvel.Engine.Timeline;

public sealed partial class TimelinePlayer
{
    private readonly Dictionary<string, object?> _setBindings = new(StringComparer.Ordinal);

    /// <summary>The bound object of every track of the graph, by track index: what the frame step hands each mixer.</summary>
    private object?[] _bound = [];

    /// <summary>The authored bindings of this player (output name and object path).</summary>
    public IReadOnlyList<TimelineBinding> AuthoredBindings => _bindings;

    /// <summary>
    /// Binds <paramref name="value"/> (a scene object, a component, anything a track reads) to every output named
    /// <paramref name="output"/>, now and for later plays; null unbinds it, overriding an authored binding.
    /// </summary>
    public void SetBinding(string output, object? value)
    {
        ArgumentNullException.ThrowIfNull(output);
        _setBindings[output] = value;
        if (_asset is null)
        {
            return;
        }

        var found = false;
        var tracks = _asset.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Name == output)
            {
                found = true;
                if (_graph is not null && i < _bound.Length)
                {
                    _bound[i] = value;
                }
            }
        }

        if (!found)
        {
            Engine.Log.Warning($"{this}: timeline '{_asset.Name}' has no output '{output}' to bind");
        }
    }

    public void SetBinding(TimelineOutput output, object? value)
    {
        ArgumentNullException.ThrowIfNull(output);
        SetBinding(output.Name, value);
    }

    /// <summary>What an output is bound to: the object given to <see cref="SetBinding(string, object?)"/>, else the authored binding's object, else null.</summary>
    public object? GetBinding(string output)
    {
        ArgumentNullException.ThrowIfNull(output);
        return _setBindings.TryGetValue(output, out var value) ? value : FindAuthored(output, warn: false);
    }

    private object?[] ResolveBindings(TimelineAsset asset)
    {
        var bound = new object?[asset.Tracks.Count];
        for (var i = 0; i < bound.Length; i++)
        {
            var name = asset.Tracks[i].Name;
            bound[i] = _setBindings.TryGetValue(name, out var value) ? value : FindAuthored(name, warn: true);
        }

        return bound;
    }

    private SceneObject? FindAuthored(string output, bool warn)
    {
        foreach (var binding in _bindings)
        {
            if (binding.Output != output)
            {
                continue;
            }

            var found = Node.Find(binding.Path)?.Owner ?? Engine.FindByPath(binding.Path);
            if (found is null && warn)
            {
                Engine.Log.Warning($"{this}: the binding of output '{output}' names '{binding.Path}', which is neither under '{Name}' nor a scene path");
            }

            return found;
        }

        return null;
    }
}
