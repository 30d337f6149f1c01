namespace Orvel.Engine.Novel.Message;

/// <summary>The pages shown so far, oldest first, up to a limit past which the oldest are let go.</summary>
public sealed class AdvBacklog
{
    public const int DEFAULT_MAX_PAGES = 200;

    private readonly List<AdvBacklogPage> _pages = [];

    public AdvBacklog(int maxPages = DEFAULT_MAX_PAGES) => MaxPages = Math.Max(1, maxPages);

    public int MaxPages { get; }

    public IReadOnlyList<AdvBacklogPage> Pages => _pages;

    public int Count => _pages.Count;

    /// <summary>Starts a page.</summary>
    public void Add(string? speaker, string text)
    {
        _pages.Add(new AdvBacklogPage(speaker, text));
        if (_pages.Count > MaxPages)
        {
            _pages.RemoveAt(0);
        }
    }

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

    public void Clear() => _pages.Clear();
}
