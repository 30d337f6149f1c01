using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// Makes rows from a template under a content rectangle, one below the other, and scrolls its scroll area to
/// show a row.
/// </summary>
public sealed class ListView : Component
{
    [Authored] private SceneObject? _template;
    [Authored] private RectNode? _content;
    [Authored] private ScrollArea? _scrollArea;
    [Authored] private float _spacing;
    [Authored] private List<string> _rowTexts = [];
    private readonly List<SceneObject> _rows = [];

    /// <summary>The row template, usually an inactive child; each row is an active copy of it.</summary>
    public SceneObject? Template { get => _template; set => _template = value; }

    public RectNode? Content { get => _content; set => _content = value; }

    public ScrollArea? ScrollArea { get => _scrollArea ?? GetComponent<ScrollArea>(); set => _scrollArea = value; }

    public float Spacing { get => _spacing; set => _spacing = value; }

    public IReadOnlyList<SceneObject> Rows => _rows;

    /// <summary>Rows authored in content: on its first frame the list makes one row per text, shown in the row's first text.</summary>
    public List<string> RowTexts => _rowTexts;

    /// <summary>Replaces the rows with <paramref name="count"/> new ones, calling <paramref name="created"/> for each with its index.</summary>
    public void Build(int count, Action<SceneObject, int>? created = null)
    {
        if (_template is null || _content is null)
        {
            throw new InvalidOperationException($"{this} needs a template and a content rectangle to make rows");
        }

        Clear();
        var height = RowHeight;
        for (var i = 0; i < count; i++)
        {
            var row = Engine.Instantiate(_template, _content.Node);
            row.Name = $"{_template.Name} {i}";
            row.SetActive(true);
            var rect = row.GetOrAddComponent<RectNode>();
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, height), new Vector2(0, -i * (height + _spacing)));
            _rows.Add(row);
            created?.Invoke(row, i);
        }

        var total = count == 0 ? 0 : (count * height) + ((count - 1) * _spacing);
        _content.Size = new Vector2(_content.Size.X, total);
    }

    /// <summary>Destroys every row.</summary>
    public void Clear()
    {
        foreach (var row in _rows)
        {
            if (SceneObject.IsAlive(row))
            {
                row.Destroy();
            }
        }

        _rows.Clear();
    }

    /// <summary>Scrolls so that row <paramref name="index"/> is at the top of the viewport, as far as the content allows.</summary>
    public void ScrollTo(int index)
    {
        var area = ScrollArea;
        if (area?.Content is null || _rows.Count == 0)
        {
            return;
        }

        index = Math.Clamp(index, 0, _rows.Count - 1);
        var view = area.Viewport.Rect;
        var content = area.Content.RectFor(view);
        var free = content.Height - view.Height;
        if (free <= 0)
        {
            return;
        }

        var fromTop = index * (RowHeight + _spacing);
        area.VerticalNormalizedPosition = 1 - Math.Clamp(fromTop / free, 0, 1);
    }

    protected override void OnFirstFrame()
    {
        if (_rowTexts.Count > 0 && _rows.Count == 0)
        {
            Build(_rowTexts.Count, (row, i) =>
            {
                if (row.GetComponentInChildren<TextLabel>() is { } label)
                {
                    label.Text = _rowTexts[i];
                }
            });
        }
    }

    private float RowHeight => _template?.GetComponent<RectNode>()?.SizeDelta.Y is > 0 and var h ? h : 40;
}
