using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvel.Engine.Novel.Comment;

/// <summary>The comment table file: <c>{"list": [{"ID": 1, "Word": "…", "Text": "…", "ImagePath": "…"}, …]}</c>.</summary>
public sealed class AdvCommentTable
{
    private readonly List<AdvCommentData> _list = [];

    [JsonPropertyName("list")]
    public List<AdvCommentData> List
    {
        get => _list;
        init => _list = value ?? [];
    }

    /// <summary>Reads a table; members are matched by exact name, unknown ones are ignored.</summary>
    /// <exception cref="JsonException">The text is not JSON, or a member has the wrong type.</exception>
    public static IReadOnlyList<AdvCommentData> Parse(string json)
    {
        var table = JsonSerializer.Deserialize<AdvCommentTable>(json) ?? throw new JsonException("the comment table is null");

        // A null element of the list is no comment at all rather than one with every member empty.
        return [.. table.List.Where(static c => c is not null)];
    }
}
