using System.Numerics;
using Orvel.Client.UI;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Lua;

/// <summary>
/// Operations scripts call on a node to reach it and the common UI widgets on it with plain values. Guarded ones do
/// nothing when the widget is missing; the others fail naming the node and the widget.
/// </summary>
public static class ComponentExtension
{
    /// <summary>The descendant at <paramref name="path"/>, trimmed, with '.' read as '/'.</summary>
    public static Node? FindEx(Node node, string path) => node.Find(path.Trim().Replace('.', '/'));

    public static void SetName(Node node, string name) => node.Owner.Name = name;

    public static void SetVisible(Node node, bool visible) => node.Owner.SetActive(visible);

    public static bool GetVisible(Node node) => node.Owner.ActiveSelf;

    /// <summary>A copy of the node's object under <paramref name="parent"/>, keeping its local placement.</summary>
    public static Node Clone(Node node, Node parent) => node.Owner.Engine.Instantiate(node.Owner, parent).Node;

    /// <summary>Moves the node under <paramref name="parent"/> and puts it at the parent's origin, unrotated and unscaled.</summary>
    public static void SetParent(Node node, Node? parent)
    {
        node.SetParent(parent);
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
        node.LocalPosition = Vector3.Zero;
    }

    public static void SetLocalPosition(Node node, float x, float y, float z) => node.LocalPosition = new Vector3(x, y, z);

    public static void SetPosition(Node node, float x, float y, float z) => node.Position = new Vector3(x, y, z);

    public static (float X, float Y, float Z) GetLocalPosition(Node node) => (node.LocalPosition.X, node.LocalPosition.Y, node.LocalPosition.Z);

    public static (float X, float Y, float Z) GetPosition(Node node) => (node.Position.X, node.Position.Y, node.Position.Z);

    public static void SetInteractable(Node node, bool enabled) => Require<Selectable>(node).Interactable = enabled;

    public static void SetGridColumn(Node node, int col) => node.Owner.GetComponent<GridLayout>()?.SetColumnCount(col);

    /// <summary>Makes the node clickable (without drawing anything when it has no graphic) and replaces its click callback.</summary>
    public static void AddClick(Node node, Action cb)
    {
        if (node.Owner.GetComponent<Graphic>() is null)
        {
            node.Owner.AddComponent<NoDrawingRayCast>();
        }

        ClickEventTriggerListener.Get(node).onClick = (_, _) => cb();
    }

    public static string GetText(Node node) =>
        node.Owner.GetComponent<TextLabel>()?.Text ?? node.Owner.GetComponent<InputField>()?.Text ?? "";

    public static void SetText(Node node, string text)
    {
        if (node.Owner.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
        else if (node.Owner.GetComponent<InputField>() is { } input)
        {
            input.Text = text;
        }
    }

    public static void SetColor(Node node, float r, float g, float b, float a = 1f)
    {
        if (node.Owner.GetComponent<Graphic>() is { } graphic)
        {
            graphic.Color = new Color(r, g, b, a);
        }
    }

    public static void SetAlpha(Node node, float alpha)
    {
        if (node.Owner.GetComponent<Graphic>() is { } graphic)
        {
            graphic.Color = graphic.Color.WithAlpha(alpha);
        }
    }

    /// <summary>Moves a UI element's pivot to (x, y) from the point its anchors pick; a node without a RectNode is left alone.</summary>
    /// <remarks>The element's local position is the layout's to set, so a script that places an element moves this.</remarks>
    public static void SetAnchoredPosition(Node node, float x, float y)
    {
        if (node.Owner.GetComponent<RectNode>() is { } rect)
        {
            rect.AnchoredPosition = new Vector2(x, y);
        }
    }

    public static void SetFillAmount(Node node, float amount)
    {
        if (node.Owner.GetComponent<Image>() is { } image)
        {
            image.FillAmount = amount;
        }
    }

    public static void EnableRaycast(Node node, bool flag)
    {
        if (node.Owner.GetComponent<Graphic>() is { } graphic)
        {
            graphic.RaycastTarget = flag;
        }
    }

    public static void SetSiblingIndex(Node node, int index) => node.SiblingIndex = index;

    public static void ClearDropdown(Node node) => Require<Dropdown>(node).ClearOptions();

    /// <summary>Appends an option; the shown value is not refreshed.</summary>
    public static void AddDropdownValue(Node node, string value) => Require<Dropdown>(node).Options.Add(new DropdownOption(value));

    public static void AddDropdownListener(Node node, Action<int> cb) => Require<Dropdown>(node).Changed.Add(cb);

    /// <summary>Calls the value listeners with <paramref name="idx"/> without changing the value.</summary>
    public static void InvokeDropdown(Node node, int idx) => Require<Dropdown>(node).Changed.Raise(idx);

    public static void SetDropdownValue(Node node, int value)
    {
        var dropdown = Require<Dropdown>(node);
        dropdown.SetValueWithoutNotify(value);
        dropdown.RefreshShownValue();
    }

    public static int GetDropdownValue(Node node) => Require<Dropdown>(node).Value;

    public static void AddIptListener(Node node, Action<string> cb) => Require<InputField>(node).Changed.Add(cb);

    public static void SetTextWithoutNotify(Node node, string text) => Require<InputField>(node).SetTextWithoutNotify(text);

    public static void SetToggleValue(Node node, bool value) => Require<Toggle>(node).SetIsOnWithoutNotify(value);

    public static void AddToggleListener(Node node, Action<bool> cb) => Require<Toggle>(node).Changed.Add(cb);

    /// <summary>Moves the node's <see cref="Scrollbar"/> to <paramref name="value"/> (clamped to 0–1) without calling
    /// its listeners, as a settings screen shows a stored value.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a finite number; the bar stays where it was.</exception>
    public static void SetSliderValue(Node node, float value)
    {
        var bar = Require<Scrollbar>(node);
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{node.HierarchyPath}: a slider value must be a finite number from 0 to 1");
        }

        bar.SetValueWithoutNotify(value);
    }

    public static float GetSliderValue(Node node) => Require<Scrollbar>(node).Value;

    /// <summary>Calls <paramref name="cb"/> with the new value (0–1) whenever the player drags the bar to another value.</summary>
    public static void AddSliderListener(Node node, Action<float> cb) => Require<Scrollbar>(node).Changed.Add(cb);

    private static T Require<T>(Node node)
        where T : class =>
        node.Owner.GetComponent<T>() ?? throw new InvalidOperationException($"{node.HierarchyPath} has no {typeof(T).Name}");
}
