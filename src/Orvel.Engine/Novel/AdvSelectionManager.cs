using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Text;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel;

/// <summary>
/// The choices of a selection: collected from the selection rows, shown as buttons on a canvas of their own, chosen
/// once. The buttons are made from the engine's <see cref="AdvEngine.SelectionButton"/> template when it names one
/// (stacked by the height of its rectangle), else built plainly.
/// </summary>
public sealed class AdvSelectionManager
{
    public const int SORTING_OFFSET = 1000;
    public const float BUTTON_WIDTH = 560;
    public const float BUTTON_HEIGHT = 64;
    public const float BUTTON_SPACING = 18;

    private readonly AdvEngine _engine;
    private readonly List<AdvSelection> _selections = [];
    private readonly List<Button> _buttons = [];
    private SceneObject? _canvas;
    private AdvSelection? _chosen;
    private string _reportedTemplate = "";

    internal AdvSelectionManager(AdvEngine engine) => _engine = engine;

    public IReadOnlyList<AdvSelection> Selections => _selections;

    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>How many choices are shown now.</summary>
    public int Count => IsShowing ? _selections.Count : 0;

    public bool IsShowing { get; private set; }

    public void AddSelection(AdvSelection selection)
    {
        if (IsShowing || _chosen is not null)
        {
            Clear();
        }

        _selections.Add(selection);
    }

    /// <summary>Shows the collected choices as buttons, top to bottom.</summary>
    public void Show()
    {
        HideButtons();
        IsShowing = true;
        _canvas ??= MakeCanvas();
        _canvas.SetActive(true);
        var template = ButtonTemplate();
        var height = template?.Root.GetComponent<RectNode>()?.SizeDelta.Y is > 0 and var authored ? authored : BUTTON_HEIGHT;
        var top = ((_selections.Count - 1) * (height + BUTTON_SPACING)) / 2;
        for (var i = 0; i < _selections.Count; i++)
        {
            var position = new Vector2(0, top - (i * (height + BUTTON_SPACING)));
            _buttons.Add((template is null ? null : MakeButton(template, i, position)) ?? MakeButton(i, position));
        }
    }

    /// <summary>Chooses a shown choice (what its button does); false when nothing is shown or the index is out of range.</summary>
    public bool Select(int index)
    {
        if (!IsShowing || index < 0 || index >= _selections.Count)
        {
            return false;
        }

        _chosen = _selections[index];
        _engine.Engine.Log.Info($"[adv] selected {index} '{_chosen.Text}' -> {_chosen.Label}");
        HideButtons();
        IsShowing = false;
        return true;
    }

    /// <summary>The choice made, once: the set is emptied for the next selection.</summary>
    public AdvSelection? TakeChosen()
    {
        var chosen = _chosen;
        if (chosen is not null)
        {
            _chosen = null;
            _selections.Clear();
        }

        return chosen;
    }

    public void Clear()
    {
        HideButtons();
        IsShowing = false;
        _chosen = null;
        _selections.Clear();
    }

    private void HideButtons()
    {
        foreach (var button in _buttons)
        {
            button.SceneObject.Destroy();
        }

        _buttons.Clear();
        _canvas?.SetActive(false);
    }

    private SceneObject MakeCanvas()
    {
        var root = _engine.GraphicManager.Root;
        var canvasObject = _engine.Engine.CreateObject("AdvSelection", root.Node);
        canvasObject.Layer = root.Layer;
        canvasObject.AddComponent<RectNode>().Stretch();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = _engine.SortingOrder + SORTING_OFFSET;
        return canvasObject;
    }

    /// <summary>The engine's button template, or null for the built-in button; a path that is not a usable template is logged once.</summary>
    private Template? ButtonTemplate()
    {
        var path = _engine.SelectionButton;
        if (path.Length == 0)
        {
            return null;
        }

        var template = _engine.Engine.Assets.Load<Template>(path);
        if (template?.Root.GetComponent<Button>() is not null)
        {
            return template;
        }

        if (_reportedTemplate != path)
        {
            _reportedTemplate = path;
            _engine.Engine.Log.Error($"[adv] the choice button {path} is not a template with a Button on its root: the plain buttons are shown");
        }

        return null;
    }

    private Button? MakeButton(Template template, int index, Vector2 position)
    {
        var item = _engine.Engine.Instantiate(template, _canvas!.Node);
        item.Name = $"Selection{index}";
        item.Layer = _canvas.Layer;
        if (item.GetComponent<RectNode>() is { } rect)
        {
            rect.AnchoredPosition = position;
        }

        if (item.GetComponentInChildren<TextLabel>(includeInactive: true) is { } text)
        {
            text.Text = _selections[index].Text;
        }

        var button = item.GetComponent<Button>()!;
        button.Clicked.Add(() => Select(index));
        return button;
    }

    private Button MakeButton(int index, Vector2 position)
    {
        var engine = _engine.Engine;
        var item = engine.CreateObject($"Selection{index}", _canvas!.Node);
        item.Layer = _canvas.Layer;
        var rect = item.AddComponent<RectNode>();
        rect.SizeDelta = new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT);
        rect.AnchoredPosition = position;
        var image = item.AddComponent<Image>();
        image.Color = new Color(0.08f, 0.1f, 0.18f, 0.85f);
        var button = item.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Clicked.Add(() => Select(index));
        var label = engine.CreateObject("Text", item.Node);
        label.Layer = item.Layer;
        label.AddComponent<RectNode>().Stretch();
        var text = label.AddComponent<TextLabel>();
        text.Text = _selections[index].Text;
        text.FontSize = 26;
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
        return button;
    }
}
