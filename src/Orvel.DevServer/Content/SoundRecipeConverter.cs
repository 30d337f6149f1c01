using System.Text.Json;
using System.Text.Json.Serialization;
using Orvel.Engine.Assets.Bundles;

namespace Orvel.DevServer.Content;

/// <summary>Makes the sound recipe "X.sfx.json" into the sound asset "X.wav" (mono, 16-bit PCM).</summary>
internal sealed class SoundRecipeConverter : IContentConverter
{
    private static readonly JsonSerializerOptions RecipeJson = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt name would otherwise be dropped without a word, and the sound would quietly differ.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    public string SourceSuffix => ".sfx.json";

    public string ProducedSuffix => ".wav";

    /// <summary>Raise it whenever the synthesiser would render a recipe differently.</summary>
    public string Version => "1";

    public byte[] Convert(byte[] source, string path)
    {
        var recipe = Read(source);
        return WavFile.Write(SoundSynth.Render(recipe), recipe.SampleRate);
    }

    /// <exception cref="InvalidDataException">The recipe is not valid JSON of the recipe's shape.</exception>
    public static SoundRecipe Read(byte[] source)
    {
        try
        {
            return JsonSerializer.Deserialize<SoundRecipe>(source, RecipeJson) ?? throw new InvalidDataException("the recipe is null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the recipe cannot be read: {e.Message}", e);
        }
    }
}
