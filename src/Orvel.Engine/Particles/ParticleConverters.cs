/*
 * Registers how particle settings are read from JSON and which values they may take. Install is
 * the entry point: it hands ReadRange and ReadColorRange to the registry and sets limits on
 * authored fields. Both readers accept a short form or a min/max object, fetch the two ends
 * through Bound, and turn down bad input by throwing what context.Refuse returns.
 */
using System.Text.Json;
using Orvel.Engine.Content;
using Orvel.Engine.Core;

namespace Orvel.Engine.Particles;

/// <summary>Teaches content reading the particle value shapes: a number or <c>{min, max}</c>, a colour or <c>{min, max}</c>.</summary>
internal static class ParticleConverters
{
    /// <summary>The most particles one system keeps, emits in one burst or emits a second: more would only allocate or loop without end.</summary>
    public const int MOST_PARTICLES = 100_000;

    /// <summary>The most columns or rows of frames a sheet has: their product must stay a count of frames.</summary>
    public const int MOST_SHEET_FRAMES = 1024;

    public static void Install(ComponentRegistry registry)
    {
        registry.AddConverter(typeof(ParticleRange), ReadRange);
        registry.AddConverter(typeof(ParticleColorRange), ReadColorRange);
        registry.Limit(typeof(ParticleMain), "duration", 0, float.MaxValue);
        registry.Limit(typeof(ParticleMain), "startDelay", 0, float.MaxValue);
        registry.Limit(typeof(ParticleMain), "maxParticles", 0, MOST_PARTICLES);
        registry.Limit(typeof(ParticleEmission), "rateOverTime", 0, MOST_PARTICLES);
        registry.Limit<System.Numerics.Vector2>(typeof(ParticleSystemRenderer), "sheet", static s => s.X <= MOST_SHEET_FRAMES && s.Y <= MOST_SHEET_FRAMES, $"at most {MOST_SHEET_FRAMES} columns and rows");
        // Both ends are checked against both bounds because ReadRange does not order them: min 5
        // with max -3 passes the first two tests and fails only the third.
        registry.Limit<ParticleRange>(typeof(ParticleBurst), "count", static r => r.Min >= 0 && r.Max <= MOST_PARTICLES && r.Max >= 0 && r.Min <= MOST_PARTICLES, $"a count from 0 to {MOST_PARTICLES}");
    }

    /// <summary>
    /// A lone number gives equal ends, so ParticleRandom.Range returns it without drawing a random
    /// value.
    /// </summary>
    private static object ReadRange(JsonElement json, Type type, ContentReadContext context) => json.ValueKind switch
    {
        JsonValueKind.Number => new ParticleRange(Number(json, context)),
        JsonValueKind.Object => new ParticleRange(Number(Bound(json, "min", context), context), Number(Bound(json, "max", context), context)),
        _ => throw context.Refuse($"a range is a number or {{\"min\": a, \"max\": b}}, not {json.ValueKind}"),
    };

    /// <summary>
    /// The kind is tested first because GetSingle throws on anything but a number; 1e39 overflows a
    /// float to infinity and fails the finite test.
    /// </summary>
    private static float Number(JsonElement json, ContentReadContext context) =>
        json.ValueKind == JsonValueKind.Number && json.GetSingle() is var value && float.IsFinite(value)
            ? value
            : throw context.Refuse($"a range's ends are numbers the engine can hold, not {json.GetRawText()}");

    private static object ReadColorRange(JsonElement json, Type type, ContentReadContext context)
    {
        // Only an object means two ends; any other JSON form is read as one constant colour.
        if (json.ValueKind == JsonValueKind.Object)
        {
            return new ParticleColorRange(ReadColor(Bound(json, "min", context), context), ReadColor(Bound(json, "max", context), context));
        }

        return new ParticleColorRange(ReadColor(json, context));
    }

    private static Color ReadColor(JsonElement json, ContentReadContext context) => (Color)ContentValues.Read(json, typeof(Color), context, context.Where)!;

    /// <summary>
    /// The element must be an object, as TryGetProperty throws on other kinds; names are
    /// case-sensitive, so "Min" counts as missing.
    /// </summary>
    private static JsonElement Bound(JsonElement json, string name, ContentReadContext context) =>
        json.TryGetProperty(name, out var value)
            ? value
            : throw context.Refuse($"a range needs both \"min\" and \"max\"; \"{name}\" is missing");
}
