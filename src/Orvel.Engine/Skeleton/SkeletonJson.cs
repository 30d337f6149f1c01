/*
 * Wraps one JSON value with its source and its path, so that a refusal can name the place. Callers
 * walk down with At and Items, which carry the source along and extend the path, then take the
 * value out with a typed reader such as Text or Number. An absent key and a JSON null both count
 * as missing; a fallback or a minimum of 0 decides whether that is accepted.
 */
using System.Text.Json;
using Orvel.Engine.Content;
using Orvel.Engine.Core;

namespace Orvel.Engine.Skeleton;

/// <summary>A place in a skeleton file: reads its values strictly and refuses with the file and the place.</summary>
internal readonly record struct SkeletonJson(JsonElement Value, string Source, string Where)
{
    public ContentException Fail(string message) => AuthoredReader.Fail(Source, Where.Length == 0 ? "the file" : Where, message);

    /// <summary>
    /// An absent key gives a default element, which IsMissing reports, so the refusal waits until a
    /// value is read. TryGetProperty throws its own exception on anything but an object, so check
    /// with Object first.
    /// </summary>
    public SkeletonJson At(string key) => new(Value.TryGetProperty(key, out var v) ? v : default, Source, AuthoredReader.Join(Where, key));

    public bool IsMissing => Value.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null;

    /// <summary>Refuses an object that is not one or has a field outside <paramref name="known"/>.</summary>
    public SkeletonJson Object(params string[] known)
    {
        if (Value.ValueKind != JsonValueKind.Object)
        {
            throw Fail("expected a JSON object");
        }

        foreach (var property in Value.EnumerateObject())
        {
            if (Array.IndexOf(known, property.Name) < 0)
            {
                throw Fail($"'{property.Name}' is not a field here (known: {string.Join(", ", known)})");
            }
        }

        return this;
    }

    /// <summary>
    /// Missing counts as empty only when min is 0. Each entry's path gets its index from 0, so the
    /// third entry under "bones" is "bones[2]".
    /// </summary>
    public List<SkeletonJson> Items(int min, int max)
    {
        if (IsMissing && min == 0)
        {
            return [];
        }

        if (Value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(IsMissing ? "missing" : "expected an array");
        }

        var count = Value.GetArrayLength();
        if (count < min || count > max)
        {
            throw Fail($"{count} entries, where {min} to {max} are allowed");
        }

        var items = new List<SkeletonJson>(count);
        var i = 0;
        foreach (var item in Value.EnumerateArray())
        {
            items.Add(new SkeletonJson(item, Source, $"{Where}[{i++}]"));
        }

        return items;
    }

    public string Text()
    {
        if (Value.ValueKind != JsonValueKind.String)
        {
            throw Fail(IsMissing ? "missing" : "expected a string");
        }

        var text = Value.GetString()!;
        return text.Length > 0 ? text : throw Fail("is empty");
    }

    public string? TextOrNull() => IsMissing ? null : Text();

    /// <param name="fallback">The value when missing; NaN makes the number required.</param>
    public float Number(float fallback)
    {
        if (IsMissing)
        {
            return float.IsNaN(fallback) ? throw Fail("missing") : fallback;
        }

        // Finiteness is tested after narrowing to float: 1e39 fits a double but becomes infinity
        // as a float, so it is refused.
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetDouble(out var number) || !float.IsFinite((float)number))
        {
            throw Fail("expected a finite number");
        }

        return (float)number;
    }

    /// <summary>
    /// Has no fallback: a missing value, 2.5 and a number beyond 32 bits are all refused alike.
    /// </summary>
    public int Integer()
    {
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetInt32(out var number))
        {
            throw Fail("expected a whole number");
        }

        return number;
    }

    /// <summary>An array of exactly <paramref name="count"/> finite numbers, or <paramref name="fallback"/> when missing.</summary>
    public float[] Numbers(int count, float[]? fallback = null)
    {
        if (IsMissing && fallback is not null)
        {
            // Hands back the caller's own array, neither copied nor checked against count.
            return fallback;
        }

        var items = Items(count, count);
        var numbers = new float[count];
        for (var i = 0; i < count; i++)
        {
            numbers[i] = items[i].Number(float.NaN);
        }

        return numbers;
    }

    public Color Color(Color fallback)
    {
        if (IsMissing)
        {
            return fallback;
        }

        if (Value.ValueKind == JsonValueKind.String)
        {
            return Core.Color.TryParse(Value.GetString()!, out var parsed) ? parsed : throw Fail($"'{Value.GetString()}' is not a colour");
        }

        // Three channels get alpha 1. Everything else goes to Numbers(4), which refuses non-arrays
        // and other lengths.
        var channels = Value.ValueKind == JsonValueKind.Array && Value.GetArrayLength() == 3 ? Numbers(3) : Numbers(4);
        return new Color(channels[0], channels[1], channels[2], channels.Length == 4 ? channels[3] : 1);
    }
}
