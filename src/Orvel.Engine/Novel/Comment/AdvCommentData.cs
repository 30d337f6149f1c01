namespace Orvel.Engine.Novel.Comment;

/// <summary>One glossary comment of the comment table: a term, its description and an optional picture.</summary>
/// <remarks>The table writes its members by these exact names; a missing one stays 0 or empty.</remarks>
public sealed class AdvCommentData
{
    private readonly string _word = "";
    private readonly string _text = "";
    private readonly string _imagePath = "";

    /// <summary>The id that text rows name in their CommentId cell.</summary>
    public int ID { get; init; }

    /// <summary>The term, shown as the entry's title.</summary>
    public string Word { get => _word; init => _word = value ?? ""; }

    /// <summary>The description.</summary>
    public string Text { get => _text; init => _text = value ?? ""; }

    /// <summary>The picture's file name under <see cref="AdvCommentManager.IMAGE_FOLDER"/>; empty for none.</summary>
    public string ImagePath { get => _imagePath; init => _imagePath = value ?? ""; }

    public override string ToString() => $"{ID} {Word}";
}
