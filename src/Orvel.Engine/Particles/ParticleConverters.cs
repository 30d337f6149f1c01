using System.Text.Json;
using Orvel.Engine.Content;
using Orvel.Engine.Core;

namespace Orvel.Engine.Particles;

/// <summary>Teaches content reading the particle value shapes: a number or <c>{min, max}</c>, a colour or <c>{min, max}</c>.</summary>
internal static class ParticleConverters
{
    public static void Install(ComponentRegistry registry)
    {
        registry.AddConverter(typeof(ParticleRange), ReadRange);
        registry.AddConverter(typeof(ParticleColorRange), ReadColorRange);
    }

    private static object ReadRange(JsonElement json, Type type, ContentReadContext context) => json.ValueKind switch
    {
        JsonValueKind.Number => new ParticleRange(json.GetSingle()),
        JsonValueKind.Object => new ParticleRange(Bound(json, "min", context).GetSingle(), Bound(json, "max", context).GetSingle()),
        _ => throw new ContentException($"{context.SourcePath}: a range is a number or {{\"min\": a, \"max\": b}}, not {json.ValueKind}"),
    };

    private static object ReadColorRange(JsonElement json, Type type, ContentReadContext context)
    {
        if (json.ValueKind == JsonValueKind.Object)
        {
            return new ParticleColorRange(ReadColor(Bound(json, "min", context), context), ReadColor(Bound(json, "max", context), context));
        }

        return new ParticleColorRange(ReadColor(json, context));
    }

    private static Color ReadColor(JsonElement json, ContentReadContext context) => (Color)ContentValues.Read(json, typeof(Color), context, "colour")!;

    private static JsonElement Bound(JsonElement json, string name, ContentReadContext context) =>
        json.TryGetProperty(name, out var value)
            ? value
            : throw new ContentException($"{context.SourcePath}: a range needs both \"min\" and \"max\"; \"{name}\" is missing");
}
