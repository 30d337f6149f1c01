using System.Globalization;
using System.Text.Json;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Novel.Comment;

/// <summary>
/// The story engine's comment log: the comment table, and page by page the comments the pages' text rows pointed
/// to. The engine starts an item at each text page, adds each text row's comment to it and drops it at the page's
/// end when no row pointed to a known comment.
/// </summary>
/// <remarks>Main thread only. The engine adds one to its object when none is authored there.</remarks>
public sealed class AdvCommentManager : Component
{
    /// <summary>The comment table the engine loads at start-up.</summary>
    public const string TABLE_PATH = "Assets/Settings/AVG/CommentData.json";

    /// <summary>Where the pictures named by a comment's ImagePath are.</summary>
    public const string IMAGE_FOLDER = "Assets/Art/UI/Tex/AVG/Comment/";

    private readonly List<AdvCommentData> _dataList = [];
    private readonly Dictionary<int, AdvCommentData> _byId = [];
    private readonly List<AdvCommentItem> _commentDataList = [];

    /// <summary>The comment table as loaded.</summary>
    public IReadOnlyList<AdvCommentData> DataList => _dataList;

    /// <summary>The pages collected so far, oldest first, the current one included.</summary>
    public IReadOnlyList<AdvCommentItem> CommentDataList => _commentDataList;

    /// <summary>What the comment screen and the backlog list: the pages collected, without the current one while it is still empty.</summary>
    public IReadOnlyList<AdvCommentItem> CommentViewDataList =>
        _commentDataList.Count > 0 && _commentDataList[^1].IsEmpty ? _commentDataList[..^1] : _commentDataList;

    /// <summary>The current page's item, or null before the first page.</summary>
    public AdvCommentItem? LastComment => _commentDataList.Count > 0 ? _commentDataList[^1] : null;

    /// <summary>Loads the comment table; a table the content lacks leaves the log without comments.</summary>
    /// <exception cref="JsonException">The table is not valid JSON or not a comment table; the table is left empty.</exception>
    public void init()
    {
        _dataList.Clear();
        _byId.Clear();
        // Most chapters have no glossary: no table is no comments, quietly.
        if (Engine.Assets.Load<string>(TABLE_PATH) is not { } json)
        {
            return;
        }

        foreach (var data in AdvCommentTable.Parse(json))
        {
            _dataList.Add(data);

            // Text rows name the first comment of an id.
            _byId.TryAdd(data.ID, data);
        }
    }

    /// <summary>The comment of an id, or null when the table has none.</summary>
    public AdvCommentData? FindData(int id) => _byId.GetValueOrDefault(id);

    /// <summary>The engine was cleared: the pages collected are let go.</summary>
    public void Clear() => _commentDataList.Clear();

    /// <summary>A text page starts.</summary>
    /// <remarks>
    /// A page that never reached its end (a jump while it waited) is ended here, so no empty page stays between
    /// those listed.
    /// </remarks>
    public void AddPage()
    {
        EndPage();
        _commentDataList.Add(new AdvCommentItem());
    }

    /// <summary>A text row of the current page was applied: its comment joins the page (an absent entry when the row names no known comment).</summary>
    public void AddCurrentPageComment(AdvCommand dataInPage)
    {
        ArgumentNullException.ThrowIfNull(dataInPage);
        LastComment?.Add(CommentOf(dataInPage));
    }

    /// <summary>The current page ended: it is forgotten when none of its rows pointed to a known comment.</summary>
    public void EndPage()
    {
        if (LastComment is { IsEmpty: true })
        {
            _commentDataList.RemoveAt(_commentDataList.Count - 1);
        }
    }

    public void AddItemData(AdvCommentItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _commentDataList.Add(item);
    }

    /// <remarks>
    /// A row with an empty CommentId points to nothing, even when the table has a comment whose ID was left out
    /// (and so reads 0): otherwise that comment would join every page.
    /// </remarks>
    private AdvCommentData? CommentOf(AdvCommand command) =>
        command.RowData.CommentId is { } cell && int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? FindData(id) : null;
}
