/*
 * Feeds JSON text to AdvCommentTable.Parse, with one theory for texts that give a table, possibly
 * an empty one, and one for texts that must raise JsonException.
 */
using System.Text.Json;
using Orvel.Engine.Novel.Comment;

namespace Orvel.Engine.Tests.Novel.Comment;

/// <summary>Reading the comment table: members by exact name, missing ones empty, unknown ones ignored.</summary>
public sealed class AdvCommentTableTests
{
    /// <summary>
    /// A null member reads as empty and a null entry is dropped, while a missing or null list gives
    /// no entries.
    /// </summary>
    [Theory]
    [InlineData("""{"list": [{"ID": 4, "Word": "Well", "Text": "Deep.", "ImagePath": "well.png", "Depth": 30}]}""", "4|Well|Deep.|well.png")]
    [InlineData("""{"list": [{"id": 3, "word": "lower", "ID": 4}]}""", "4|||")]
    [InlineData("""{"list": [{}]}""", "0|||")]
    [InlineData("""{"list": [{"Word": null, "ImagePath": null}, null]}""", "0|||")]
    [InlineData("""{"list": [{"ID": 1, "Word": "A"}, {"ID": 2, "Word": "B"}]}""", "1|A||;2|B||")]
    [InlineData("""{"list": null}""", "")]
    [InlineData("""{"other": 1}""", "")]
    public void Tables_read_by_exact_member_names(string json, string expected)
    {
        var read = AdvCommentTable.Parse(json);

        Assert.Equal(expected, string.Join(';', read.Select(c => $"{c.ID}|{c.Word}|{c.Text}|{c.ImagePath}")));
    }

    /// <summary>
    /// Wrong shapes fail rather than read as empty: a bare null document throws although a null
    /// list does not, and an ID in quotes is not converted.
    /// </summary>
    [Theory]
    [InlineData("""{"list": [""")]
    [InlineData("""[{"ID": 1}]""")]
    [InlineData("""{"list": {"ID": 1}}""")]
    [InlineData("""{"list": [{"ID": "1"}]}""")]
    [InlineData("""null""")]
    public void A_table_that_is_not_one_fails_with_the_json_error(string json) =>
        Assert.Throws<JsonException>(() => AdvCommentTable.Parse(json));
}
