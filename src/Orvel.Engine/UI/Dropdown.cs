/*
 * Keeps an index into a list of options and builds the pop-up list from scene objects each time it
 * opens. A click or submit toggles between Show and Hide; each item's button writes Value and then
 * hides the list. Index changes through Value or SetValueWithoutNotify meet in SetValue, which
 * clamps, refreshes the caption and raises Changed if asked. The list is a child of the
 * drop-down's own node, which lets OnDeselected tell a move into the list from a move away.
 */
using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// A list of options showing the chosen one; clicking opens the list below it, and choosing an option sets the
/// value and closes it.
/// </summary>
public sealed class Dropdown : Selectable, IClickHandler, ISubmitHandler
{
    [Authored] private List<DropdownOption> _options = [];
    [Authored] private int _value;
    [Authored] private TextLabel? _captionText;
    [Authored] private float _itemHeight = 30;
    [Authored] private Color _listColor = new(0.95f, 0.95f, 0.95f);
    [Authored] private Color _itemTextColor = new(0.1f, 0.1f, 0.1f);
    private SceneObject? _list;

    public List<DropdownOption> Options => _options;

    /// <summary>Raised with the new index when the value changes, except through <see cref="SetValueWithoutNotify"/>.</summary>
    public Listeners<int> Changed { get; } = new();

    public int Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public TextLabel? CaptionText { get => _captionText; set => _captionText = value; }

    public bool IsExpanded => SceneObject.IsAlive(_list);

    public void SetValueWithoutNotify(int value) => SetValue(value, notify: false);

    /// <summary>Shows the text of the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        if (_captionText is not null)
        {
            // The authored index is not clamped on load, so an index outside the options gives an
            // empty caption here instead of an exception.
            _captionText.Text = _value >= 0 && _value < _options.Count ? _options[_value].Text : "";
        }
    }

    /// <summary>
    /// Appends without touching the index or the caption; call RefreshShownValue afterwards if the
    /// shown text should follow.
    /// </summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var text in texts)
        {
            _options.Add(new DropdownOption(text));
        }
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Writes the field directly, so clearing the options does not raise Changed.
        _value = 0;
        RefreshShownValue();
    }

    public void OnClick(PointerEvent pointer) => ToggleList();

    public void OnSubmit() => ToggleList();

    /// <summary>Opens the option list below the drop-down, on top of the rest of the canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable)
        {
            return;
        }

        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null)
        {
            return;
        }

        var own = SceneObject.GetOrAddComponent<RectNode>();
        var list = Engine.CreateObject("Dropdown List", own.Node);
        _list = list;
        var listRect = list.AddComponent<RectNode>();
        listRect.Pivot = new Vector2(0.5f, 1);
        // The height covers all items: three options at the default height of 30 make 90 units.
        listRect.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, _itemHeight * _options.Count), Vector2.Zero);
        var overlay = list.AddComponent<Canvas>();
        overlay.OverrideSorting = true;
        // With a parent canvas at order 5 the list sorts at 1005; canvases ordered above that
        // still draw over it.
        overlay.SortingOrder = canvas.SortingOrder + 1000;
        overlay.RenderMode = canvas.RenderMode;
        overlay.WorldCamera = canvas.WorldCamera;
        list.AddComponent<Image>().Color = _listColor;
        for (var i = 0; i < _options.Count; i++)
        {
            // The lambda below needs its own copy, because the loop variable is shared and would
            // equal the option count by the time of a click.
            var index = i;
            var item = Engine.CreateObject($"Item {i}: {_options[i].Text}", list.Node);
            var itemRect = item.AddComponent<RectNode>();
            itemRect.Pivot = new Vector2(0.5f, 1);
            // Items stack downwards: at height 30, item 2 sits at -60.
            itemRect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, _itemHeight), new Vector2(0, -i * _itemHeight));
            item.AddComponent<Image>().Color = i == _value ? new Color(0.8f, 0.88f, 1f) : _listColor;
            item.AddComponent<Button>().Clicked.Add(() =>
            {
                // Changed listeners run while the list is still open. Picking the current option
                // raises nothing but still closes the list.
                Value = index;
                Hide();
            });
            var label = Engine.CreateObject("Text", item.Node);
            label.AddComponent<RectNode>().SetLayout(Vector2.Zero, Vector2.One, new Vector2(-16, 0), Vector2.Zero);
            var text = label.AddComponent<TextLabel>();
            text.Text = _options[i].Text;
            text.Color = _itemTextColor;
            text.FontSize = _captionText?.FontSize ?? 16;
            text.Alignment = Text.TextAlignment.MiddleLeft;
            // Keeps the text out of pointer hits, leaving them to the item behind it.
            text.RaycastTarget = false;
        }
    }

    public void Hide()
    {
        if (IsExpanded)
        {
            _list!.Destroy();
        }

        _list = null;
    }

    public override void OnDeselected()
    {
        base.OnDeselected();

        // Choosing an item selects it first; close only when the selection left the drop-down and its list.
        var selected = Engine.UI().Events.Selected;
        if (selected is null || !selected.Node.IsChildOf(Node))
        {
            Hide();
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        RefreshShownValue();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    private void ToggleList()
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    private void SetValue(int value, bool notify)
    {
        // The empty case is separate because Math.Clamp throws when its maximum, here -1, is below
        // its minimum. With three options, 7 becomes 2 and -4 becomes 0.
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (value == _value)
        {
            // The option's text may have changed even though the index did not.
            RefreshShownValue();
            return;
        }

        // Index and caption are updated before the event, so listeners read the new state.
        _value = value;
        RefreshShownValue();
        if (notify)
        {
            Changed.Raise(value);
        }
    }
}
