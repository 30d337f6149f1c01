namespace Orvel.Engine.Novel.Comment;

/// <summary>
/// The comments one page's text rows pointed to, in row order; an entry is null (absent) where a row's comment id
/// is not in the table.
/// </summary>
public sealed class AdvCommentItem
{
    private readonly List<AdvCommentData?> _commentDataList = [];

    public IReadOnlyList<AdvCommentData?> CommentDataList => _commentDataList;

    /// <summary>The first present entry; null for an empty item.</summary>
    public AdvCommentData? FirstCommentData
    {
        get
        {
            foreach (var data in _commentDataList)
            {
                if (data is not null)
                {
                    return data;
                }
            }

            return null;
        }
    }

    /// <summary>No entry is present: no row of the page pointed to a known comment.</summary>
    public bool IsEmpty => FirstCommentData is null;

    /// <summary>Appends an entry; null keeps the place of a row whose comment is unknown.</summary>
    public void Add(AdvCommentData? data) => _commentDataList.Add(data);
}
