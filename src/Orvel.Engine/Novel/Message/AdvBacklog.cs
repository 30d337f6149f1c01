using Orvel.Engine.Novel.Comment;

namespace Orvel.Engine.Novel.Message;

/// <summary>
/// The pages shown so far, oldest first, up to a limit past which the oldest are let go; each with the comment log's
/// item of that page, when it had one.
/// </summary>
public sealed class AdvBacklog
{
    public const int DEFAULT_MAX_PAGES = 200;

    private readonly List<AdvBacklogPage> _pages = [];
    private readonly List<AdvCommentItem?> _comments = [];

    public AdvBacklog(int maxPages = DEFAULT_MAX_PAGES) => MaxPages = Math.Max(1, maxPages);

    public int MaxPages { get; }

    public IReadOnlyList<AdvBacklogPage> Pages => _pages;

    public int Count => _pages.Count;

    /// <summary>Starts a page; <paramref name="comments"/> is the comment log's item for it.</summary>
    public void Add(string? speaker, string text, AdvCommentItem? comments = null)
    {
        _pages.Add(new AdvBacklogPage(speaker, text));
        _comments.Add(comments);
        if (_pages.Count > MaxPages)
        {
            _pages.RemoveAt(0);
            _comments.RemoveAt(0);
        }
    }

    /// <summary>The comment log's item of page <paramref name="index"/>, or null.</summary>
    public AdvCommentItem? CommentsOf(int index) => index >= 0 && index < _comments.Count ? _comments[index] : null;

    /// <summary>The last page grew; a page without one starts it. A page keeps its first speaker unless it had none.</summary>
    public void UpdateLast(string? speaker, string text)
    {
        if (_pages.Count == 0)
        {
            Add(speaker, text);
            return;
        }

        var last = _pages[^1];
        _pages[^1] = new AdvBacklogPage(last.Speaker ?? speaker, text);
    }

    public void Clear()
    {
        _pages.Clear();
        _comments.Clear();
    }
}
