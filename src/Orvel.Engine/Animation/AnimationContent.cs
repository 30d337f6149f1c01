/*
 * Turns the JSON of clips and controllers into AnimationClip and AnimatorController objects. The
 * public methods hand the text to AuthoredReader.Read, which calls back into the internal
 * overloads with the root element; a controller reads its inline clips through the same ReadClip
 * as a clip file. Under a clip, ReadCurve settles what the curve moves from its property text and
 * its keys, and packs each key's value into a Vector4 whatever its type. The source and where
 * strings passed down serve only to name the place in an error. The methods keep no state between
 * calls.
 */
using System.Numerics;
using System.Text.Json;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using static Orvel.Engine.Content.AuthoredReader;

namespace Orvel.Engine.Animation;

/// <summary>
/// Reads clips (".anim.json") and controllers (".controller.json") as docs/animation.md describes them. A file
/// that cannot be read is refused whole with a <see cref="ContentException"/> naming the file and the place.
/// </summary>
public static class AnimationContent
{
    /// <summary>The largest speed an animator or a state may be written with (either way): time grows beyond what a float holds soon enough past it.</summary>
    public const float FASTEST = 1000;

    private const string MATERIAL_PREFIX = "material.";

    private const string FIELD_PREFIX = "field.";

    /// <param name="registry">The component types content names, so a field curve whose keys cannot write its field is refused here; without it that is found at the first write.</param>
    /// <exception cref="ContentException">The text is not a clip.</exception>
    public static AnimationClip ReadClip(string text, string source, ComponentRegistry? registry = null) =>
        AuthoredReader.Read(text, source, root => ReadClip(root, source, "", registry));

    /// <param name="engine">Loads the clips the controller names by path.</param>
    /// <exception cref="ContentException">The text is not a controller, or a clip it names is missing or unreadable.</exception>
    public static AnimatorController ReadController(string text, string source, GameEngine engine) =>
        AuthoredReader.Read(text, source, root => ReadController(root, source, engine));

    /// <summary>
    /// Clips are read before states because a state refers to its clip by name and is resolved at
    /// once against the list built here.
    /// </summary>
    internal static AnimatorController ReadController(JsonElement root, string source, GameEngine engine)
    {
        RequireObject(root, source, "the controller");
        var clips = new List<AnimationClip>();
        var index = 0;
        foreach (var entry in Items(root, "clips", source, "clips", required: true, nullIsMissing: false))
        {
            var where = $"clips[{index++}]";
            // A string is loaded through the engine's assets, while an object is read in place
            // with a prefix such as "clips[0]." so that its errors point inside the controller. An
            // inline clip without a name falls back to one made from the controller's own path.
            clips.Add(entry.ValueKind switch
            {
                JsonValueKind.String => engine.Assets.Load<AnimationClip>(entry.GetString()!)
                    ?? throw Fail(source, where, $"the clip '{entry.GetString()}' is missing or unreadable"),
                JsonValueKind.Object => ReadClip(entry, source, where + ".", engine.Registry),
                _ => throw Fail(source, where, "a clip is a clip path or a clip object"),
            });
        }

        var states = new List<AnimatorState>();
        index = 0;
        foreach (var entry in Items(root, "states", source, "states", required: false, nullIsMissing: false))
        {
            var where = $"states[{index++}]";
            RequireObject(entry, source, where);
            var name = String(entry, "name", source, where) ?? throw Fail(source, where, "a state has a name");
            var clipName = String(entry, "clip", source, where) ?? throw Fail(source, where, "a state names its clip");
            // The match is exact, case included, and takes the first clip in file order with that
            // name. A clip loaded by path is found by its Name, not by the path written in the
            // list.
            var clip = clips.Find(c => c.Name == clipName) ?? throw Fail(source, $"{where}.clip", $"no clip of the controller is named '{clipName}'");
            var speed = Number(entry, "speed", source, where) ?? 1f;
            // Both ends are allowed and negative speeds pass: -1000 is accepted, 1000.5 is
            // refused. The negated comparison would also refuse a value that is not a number.
            if (!(Math.Abs(speed) <= FASTEST))
            {
                throw Fail(source, $"{where}.speed", $"a state's speed is from {-FASTEST} to {FASTEST}, not {speed}");
            }

            states.Add(new AnimatorState(name, clip, speed, String(entry, "next", source, where)));
        }

        var defaultState = String(root, "default", source, "");
        // Checked before the constructor runs, so that a problem is reported as a ContentException
        // carrying the file's name.
        if (AnimatorController.Problem([.. clips], [.. states], defaultState) is { } problem)
        {
            throw new ContentException($"{source}: {problem.Text}");
        }

        return new AnimatorController(clips, states, defaultState);
    }

    /// <summary>
    /// The prefix is empty for a clip file and ends in a dot for an inline clip, so keys can be
    /// appended directly: "clips[2]." and "length" give "clips[2].length".
    /// </summary>
    internal static AnimationClip ReadClip(JsonElement root, string source, string prefix, ComponentRegistry? registry)
    {
        RequireObject(root, source, prefix.Length == 0 ? "the clip" : prefix.TrimEnd('.'));
        var name = String(root, "name", source, prefix) ?? NameFromPath(source, "clip");
        // The fallback above replaces only null, so a name written as "" arrives here. Left alone,
        // it would make the AnimationClip constructor throw an ArgumentException that names no
        // file.
        if (name.Length == 0)
        {
            throw Fail(source, prefix + "name", "a clip's name is not empty");
        }

        var length = Number(root, "length", source, prefix) ?? throw Fail(source, prefix + "length", "a clip has a length in seconds");
        // Zero is allowed: LocalTime then answers 0 for every time, so the clip is a still pose.
        if (!(length >= 0))
        {
            throw Fail(source, prefix + "length", $"a clip's length is zero or more seconds, not {length}");
        }

        var wrapText = String(root, "wrap", source, prefix) ?? "once";
        // Enum.TryParse also accepts digits, so "1" would quietly pick a mode by its number; the
        // int.TryParse test refuses that. Ignoring case is what lets "pingPong" match PingPong.
        if (!Enum.TryParse<AnimationWrapMode>(wrapText, ignoreCase: true, out var wrap) || int.TryParse(wrapText, out _))
        {
            throw Fail(source, prefix + "wrap", $"'{wrapText}' is not a wrap mode (once, loop, pingPong, clampForever)");
        }

        var curves = new List<AnimationCurve>();
        var index = 0;
        foreach (var curve in Items(root, "curves", source, prefix + "curves", required: false, nullIsMissing: false))
        {
            curves.Add(ReadCurve(curve, source, $"{prefix}curves[{index++}]", registry));
        }

        return new AnimationClip(name, length, wrap, curves);
    }

    /// <summary>
    /// The property text alone does not settle the curve's type: a material curve may turn from
    /// number to colour at its first key, and a field curve learns its key kind from its keys. The
    /// curve is therefore built only after the loop.
    /// </summary>
    private static AnimationCurve ReadCurve(JsonElement json, string source, string where, ComponentRegistry? registry)
    {
        RequireObject(json, source, where);
        // Without a path the curve moves the animated object itself.
        var path = String(json, "path", source, where) ?? "";
        var propertyText = String(json, "property", source, where) ?? throw Fail(source, where, "a curve names its property");
        var (property, valueName) = Property(propertyText, source, $"{where}.property");
        FieldKeyKind? fieldKeys = null;
        var keys = new List<Keyframe>();
        var index = 0;
        foreach (var key in Items(json, "keys", source, where + ".keys", required: true, nullIsMissing: false))
        {
            var at = $"{where}.keys[{index++}]";
            RequireObject(key, source, at);
            var time = Number(key, "t", source, at) ?? throw Fail(source, at, "a key has a time t");
            if (!key.TryGetProperty("value", out var valueJson))
            {
                throw Fail(source, at, "a key has a value");
            }

            // Property reports each material curve as MaterialFloat at first. The index has
            // already been advanced, so 1 means the first key: a colour there switches the whole
            // curve to MaterialColor, while keys 0.5 then "red" fail at the second.
            if (property == AnimatedProperty.MaterialFloat && IsColour(valueJson))
            {
                property = index == 1 ? AnimatedProperty.MaterialColor : throw Fail(source, $"{at}.value", "a material curve's keys are all numbers or all colours");
            }
            else if (property == AnimatedProperty.MaterialColor && !IsColour(valueJson))
            {
                throw Fail(source, $"{at}.value", "a material curve's keys are all numbers or all colours");
            }

            if (property == AnimatedProperty.Field)
            {
                var kind = FieldKeys(valueJson, source, $"{at}.value");
                fieldKeys ??= kind;
                // A first key "red" (Colour) followed by [1, 0, 0] (Vector3) differs in kind, but
                // both can be colours, so the curve becomes Colour. Three numbers mixed with four
                // widen the same way. Earlier keys are not read again; three numbers already got a
                // w of 1, the alpha Colour would give them.
                if (kind != fieldKeys && IsColourKeys(kind) && IsColourKeys(fieldKeys.Value))
                {
                    // Colours may be written as names and as arrays in one curve, as everywhere in content.
                    fieldKeys = FieldKeyKind.Colour;
                }
                else if (kind != fieldKeys)
                {
                    throw Fail(source, $"{at}.value", $"a field curve's keys are all written alike: the first is written as {fieldKeys}, this one as {kind}");
                }
            }

            // The value is read with the kind as it stands after this key has been compared, so a
            // key that widened the curve to Colour is itself read as a colour.
            var value = property == AnimatedProperty.Field ? FieldValue(valueJson, fieldKeys!.Value, source, $"{at}.value") : Value(valueJson, property, source, $"{at}.value");
            var interpolationText = String(key, "interp", source, at) ?? "linear";
            if (!Enum.TryParse<KeyInterpolation>(interpolationText, ignoreCase: true, out var interpolation) || int.TryParse(interpolationText, out _))
            {
                throw Fail(source, $"{at}.interp", $"'{interpolationText}' is not an interpolation (constant, linear, cubic)");
            }

            // Tangents are slopes per second, since Evaluate multiplies them by the seconds
            // between two keys. A missing one is zero, which makes a cubic segment flat at that
            // key. Rotation curves ignore them.
            var inTangent = key.TryGetProperty("in", out var i) ? Tangent(i, source, $"{at}.in") : default;
            var outTangent = key.TryGetProperty("out", out var o) ? Tangent(o, source, $"{at}.out") : default;
            // Keys may be written in any order, because AnimationCurve sorts them by time and
            // keeps file order for equal times. The "first" key that decides the kind above is
            // still the first in the file.
            keys.Add(new Keyframe(time, value, interpolation, inTangent, outTangent));
        }

        if (keys.Count == 0)
        {
            throw Fail(source, $"{where}.keys", "a curve has at least one key");
        }

        // The field's name is examined only now because checking it against the component needs
        // the final key kind.
        return property == AnimatedProperty.Field
            ? new AnimationCurve(path, Field(valueName!, fieldKeys!.Value, registry, source, $"{where}.property"), keys)
            : new AnimationCurve(path, property, keys, valueName);
    }

    /// <summary>The field "Component.name" names; refused when the registry knows the field and its keys cannot write it.</summary>
    private static AnimatedField Field(string name, FieldKeyKind keys, ComponentRegistry? registry, string source, string where)
    {
        // Splitting at the last dot lets the component's name contain dots: "A.B.x" is field "x"
        // of "A.B". The test below refuses "x", ".x" and "A.", where one side would be empty.
        var dot = name.LastIndexOf('.');
        if (dot <= 0 || dot == name.Length - 1)
        {
            throw Fail(source, where, $"'{FIELD_PREFIX}{name}' does not name a component and its field ({FIELD_PREFIX}<Component>.<field>)");
        }

        var field = new AnimatedField(name[..dot], name[(dot + 1)..], keys);
        // Only a known mismatch is refused. Without a registry, or when the component or field is
        // not found, the curve is accepted unchecked.
        if (registry is not null && registry.TryGetType(field.Component, out var owner) && AuthoredFields.Named(owner, field.Field) is { } info
            && FieldWriter.Mismatch(info.FieldType, keys) is { } mismatch)
        {
            throw Fail(source, where, $"{field.Component}.{field.Field} {mismatch}");
        }

        return field;
    }

    /// <summary>
    /// Judges by JSON kind and array length alone; the array's items and the colour's text are
    /// checked later, when FieldValue reads them.
    /// </summary>
    private static FieldKeyKind FieldKeys(JsonElement json, string source, string where) => json.ValueKind switch
    {
        JsonValueKind.Number => FieldKeyKind.Number,
        JsonValueKind.True or JsonValueKind.False => FieldKeyKind.Flag,
        JsonValueKind.String => FieldKeyKind.Colour,
        JsonValueKind.Array when json.GetArrayLength() == 2 => FieldKeyKind.Vector2,
        JsonValueKind.Array when json.GetArrayLength() == 3 => FieldKeyKind.Vector3,
        JsonValueKind.Array when json.GetArrayLength() == 4 => FieldKeyKind.Vector4,
        _ => throw Fail(source, where, "a field's key is a number, true or false, an array of 2 to 4 numbers or a colour"),
    };

    /// <summary>
    /// Three or four numbers may be a vector or a colour, so they can share a curve with colour
    /// names; two numbers cannot.
    /// </summary>
    private static bool IsColourKeys(FieldKeyKind keys) => keys is FieldKeyKind.Colour or FieldKeyKind.Vector3 or FieldKeyKind.Vector4;

    /// <remarks>Three numbers get a w of 1, so they write an opaque colour as well as a vector.</remarks>
    private static Vector4 FieldValue(JsonElement json, FieldKeyKind keys, string source, string where) => keys switch
    {
        FieldKeyKind.Number => new Vector4(Float(json, source, where), 0, 0, 0),
        FieldKeyKind.Flag => json.ValueKind == JsonValueKind.True ? Vector4.UnitX : Vector4.Zero,
        FieldKeyKind.Colour => CurveTarget.AsVector(Colour(json, source, where)),
        FieldKeyKind.Vector3 => Floats(json, 3, 3, source, where) with { W = 1 },
        _ => Floats(json, 2, 4, source, where),
    };

    /// <returns>The property, and the material value's name or the field's "Component.name".</returns>
    private static (AnimatedProperty Property, string? Name) Property(string text, string source, string where)
    {
        // A bare "material." has no value name and falls through to the unknown property error.
        // The field branch needs no such test, as Field refuses an empty name.
        if (text.StartsWith(MATERIAL_PREFIX, StringComparison.Ordinal) && text.Length > MATERIAL_PREFIX.Length)
        {
            // Numbers or colours: the first key tells which.
            return (AnimatedProperty.MaterialFloat, text[MATERIAL_PREFIX.Length..]);
        }

        if (text.StartsWith(FIELD_PREFIX, StringComparison.Ordinal))
        {
            // "Component.name": the keys tell which field types the curve can write.
            return (AnimatedProperty.Field, text[FIELD_PREFIX.Length..]);
        }

        return text switch
        {
            "position" => (AnimatedProperty.Position, null),
            "scale" => (AnimatedProperty.Scale, null),
            "rotation" => (AnimatedProperty.Rotation, null),
            "active" => (AnimatedProperty.Active, null),
            "ui.color" => (AnimatedProperty.UIColor, null),
            "ui.alpha" => (AnimatedProperty.UIAlpha, null),
            "ui.anchoredPosition" => (AnimatedProperty.UIAnchoredPosition, null),
            "ui.size" => (AnimatedProperty.UISize, null),
            "text.color" => (AnimatedProperty.TextColor, null),
            _ => throw Fail(source, where, $"'{text}' is not an animated property (position, scale, rotation, active, ui.color, ui.alpha, ui.anchoredPosition, ui.size, text.color, material.<name>, field.<Component>.<field>)"),
        };
    }

    private static Vector4 Value(JsonElement json, AnimatedProperty property, string source, string where)
    {
        switch (property)
        {
            case AnimatedProperty.Position or AnimatedProperty.Scale:
                return Floats(json, 3, 3, source, where) with { W = 0 };
            case AnimatedProperty.Rotation:
                // The count picks the meaning: [0, 90, 0] is Euler angles in degrees, [0, 0, 0, 1]
                // a quaternion as x, y, z, w.
                var r = Floats(json, 3, 4, source, where, out var count);
                var q = count == 4 ? Quaternion4(r, source, where) : Rotations.FromEulerDegrees(new Vector3(r.X, r.Y, r.Z));
                return new Vector4(q.X, q.Y, q.Z, q.W);
            case AnimatedProperty.Active:
                // The flag is stored as 1 or 0 in X. AnimationCurve steps such curves, so no value
                // in between is produced.
                return json.ValueKind switch
                {
                    JsonValueKind.True => Vector4.UnitX,
                    JsonValueKind.False => Vector4.Zero,
                    _ => throw Fail(source, where, "the active flag is true or false"),
                };
            case AnimatedProperty.UIAlpha or AnimatedProperty.MaterialFloat:
                return new Vector4(Float(json, source, where), 0, 0, 0);
            case AnimatedProperty.UIAnchoredPosition or AnimatedProperty.UISize:
                var v = Floats(json, 2, 2, source, where);
                return new Vector4(v.X, v.Y, 0, 0);
            default:
                // Reached by the UI, text and material colours; field curves go through FieldValue
                // instead.
                return CurveTarget.AsVector(Colour(json, source, where));
        }
    }

    private static Quaternion Quaternion4(Vector4 r, string source, string where)
    {
        var written = new Quaternion(r.X, r.Y, r.Z, r.W);
        var length = written.Length();
        // [0, 0, 0, 2] becomes [0, 0, 0, 1]. Besides zero, this refuses components so large that
        // their squares overflow to an infinite length, such as 1e30.
        return length > 0 && float.IsFinite(length) ? Quaternion.Normalize(written) : throw Fail(source, where, "a quaternion of length zero is no rotation");
    }

    /// <summary>
    /// A single number applies to all four components, so 2 gives (2, 2, 2, 2), whereas an array
    /// sets them one by one.
    /// </summary>
    private static Vector4 Tangent(JsonElement json, string source, string where) =>
        json.ValueKind == JsonValueKind.Number ? new Vector4(Float(json, source, where)) : Floats(json, 1, 4, source, where);

    private static bool IsColour(JsonElement json) =>
        json.ValueKind == JsonValueKind.String || (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4);

    private static Color Colour(JsonElement json, string source, string where)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            return Color.TryParse(json.GetString()!, out var parsed) ? parsed : throw Fail(source, where, $"'{json.GetString()}' is not a colour");
        }

        var c = Floats(json, 3, 4, source, where, out var count);
        // The count, not the fourth value, decides the alpha, so a written alpha of 0 stays 0 and
        // a missing one becomes opaque.
        return new Color(c.X, c.Y, c.Z, count == 4 ? c.W : 1f);
    }

    private static Vector4 Floats(JsonElement json, int min, int max, string source, string where) => Floats(json, min, max, source, where, out _);

    private static Vector4 Floats(JsonElement json, int min, int max, string source, string where, out int count)
    {
        // Anything but an array counts as -1, below every caller's minimum, so one range check
        // covers both errors. The maximum must not exceed 4, the size of the buffer below.
        count = json.ValueKind == JsonValueKind.Array ? json.GetArrayLength() : -1;
        if (count < min || count > max)
        {
            throw Fail(source, where, min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
        }

        Span<float> values = stackalloc float[4];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            values[i] = Float(item, source, $"{where}[{i}]");
            i++;
        }

        return new Vector4(values[0], values[1], values[2], values[3]);
    }

    private static float Float(JsonElement json, string source, string where)
    {
        // Tested first because GetSingle throws its own exception, without file or place, on other
        // kinds.
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw Fail(source, where, $"expected a number, not {json.ValueKind}");
        }

        var value = json.GetSingle();
        // GetSingle can turn a number beyond float's range, such as 1e39, into infinity, which
        // would spread into each pose computed from it.
        return float.IsFinite(value) ? value : throw Fail(source, where, $"{json.GetRawText()} is too large a number");
    }

    /// <summary>
    /// A missing key and an explicit null both give null, leaving the caller to choose a default or
    /// refuse; a value of another kind is an error.
    /// </summary>
    private static float? Number(JsonElement json, string key, string source, string where) =>
        json.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? Float(value, source, Join(where, key)) : null;
}
