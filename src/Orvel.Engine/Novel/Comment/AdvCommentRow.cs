using System.Globalization;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Comment;

/// <summary>
/// One entry of the comment screen's list: the comment's id and term, and a toggle in the screen's group. Switched
/// on, it shows its highlight, colours its term and has the screen describe its comment.
/// </summary>
public sealed class AdvCommentRow : Component
{
    [Authored] private TextLabel? _idText;
    [Authored] private TextLabel? _wordText;
    [Authored] private Toggle? _toggle;
    [Authored] private SceneObject? _highlight;
    [Authored] private Color _highlightColor = new(1f, 0.82f, 0.35f);
    [Authored] private Color _normalColor = Color.White;
    private AdvCommentListView? _view;
    private bool _wired;

    public TextLabel? IdText { get => _idText; set => _idText = value; }

    public TextLabel? WordText { get => _wordText; set => _wordText = value; }

    /// <summary>The row's toggle; the one on its object when not set.</summary>
    public Toggle? Toggle { get => _toggle ??= GetComponent<Toggle>(); set => _toggle = value; }

    public SceneObject? Highlight { get => _highlight; set => _highlight = value; }

    public Color HighlightColor { get => _highlightColor; set => _highlightColor = value; }

    public Color NormalColor { get => _normalColor; set => _normalColor = value; }

    /// <summary>The entry's place in the screen's list.</summary>
    public int Index { get; private set; } = -1;

    public AdvCommentData? Data { get; private set; }

    /// <summary>Shows a comment as entry <paramref name="index"/> of <paramref name="view"/>.</summary>
    public void Init(AdvCommentData? data, int index, AdvCommentListView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        Data = data;
        Index = index;
        _view = view;
        if (_idText is not null)
        {
            _idText.Text = data?.ID.ToString(CultureInfo.InvariantCulture) ?? "";
        }

        if (_wordText is not null)
        {
            _wordText.Text = data?.Word ?? "";
        }

        if (Toggle is { } toggle)
        {
            toggle.Group = view.ToggleGroup;
            if (!_wired)
            {
                _wired = true;
                toggle.Changed.Add(OnToggleChanged);
            }

            ShowSelected(toggle.IsOn);
        }
        else
        {
            ShowSelected(false);
        }
    }

    /// <summary>A group may switch the toggle without telling it; the look follows the toggle all the same.</summary>
    protected override void OnAfterFrame()
    {
        if (Toggle is { } toggle)
        {
            ShowSelected(toggle.IsOn);
        }
    }

    private void OnToggleChanged(bool on)
    {
        ShowSelected(on);
        if (on && _view is { } view && view.Chooseindex != Index)
        {
            view.Chooseindex = Index;
        }
    }

    private void ShowSelected(bool on)
    {
        if (_highlight is not null && SceneObject.IsAlive(_highlight) && _highlight.ActiveSelf != on)
        {
            _highlight.SetActive(on);
        }

        if (_wordText is not null)
        {
            _wordText.Color = on ? _highlightColor : _normalColor;
        }
    }
}
