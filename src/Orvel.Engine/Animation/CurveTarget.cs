using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Animation;

/// <summary>
/// Where one curve writes under one animated root: the node its path names (shared with the other curves on that
/// path) and the component its property lives on, found again when the node changes.
/// </summary>
/// <remarks>A path that leads nowhere is reported once and skipped until it leads somewhere.</remarks>
internal sealed class CurveTarget
{
    private readonly AnimatedNode _at;
    private Node? _node;
    private Component? _component;
    private bool _reported;

    public CurveTarget(AnimationCurve curve, AnimatedNode at)
    {
        Path = curve.Path;
        Property = curve.Property;
        MaterialValue = curve.MaterialValue;
        _at = at;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public string? MaterialValue { get; }

    public bool Matches(AnimationCurve curve, AnimatedNode at) =>
        curve.Property == Property && ReferenceEquals(at, _at) && curve.MaterialValue == MaterialValue;

    /// <summary>Writes a value; false when the target cannot be found under <paramref name="root"/> now.</summary>
    /// <param name="pass">The pose pass this write belongs to: the node's path is checked once a pass.</param>
    public bool Write(SceneObject root, Vector4 value, int pass)
    {
        if (!Ready(root, pass))
        {
            return false;
        }

        var node = _node!;
        switch (Property)
        {
            case AnimatedProperty.Position:
                node.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case AnimatedProperty.Scale:
                node.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
            case AnimatedProperty.Rotation:
                node.LocalRotation = Quaternion.Normalize(AnimationCurve.AsQuaternion(value));
                break;
            case AnimatedProperty.Active:
                node.Owner.SetActive(value.X >= 0.5f);
                break;
            case AnimatedProperty.UIColor or AnimatedProperty.TextColor:
                ((Graphic)_component!).Color = AsColor(value);
                break;
            case AnimatedProperty.UIAlpha:
                var graphic = (Graphic)_component!;
                graphic.Color = graphic.Color.WithAlpha(value.X);
                break;
            case AnimatedProperty.UIAnchoredPosition:
                ((RectNode)_component!).AnchoredPosition = new Vector2(value.X, value.Y);
                break;
            case AnimatedProperty.UISize:
                ((RectNode)_component!).SizeDelta = new Vector2(value.X, value.Y);
                break;
            case AnimatedProperty.MaterialFloat:
                MaterialOf(_component!)?.SetFloat(MaterialValue!, value.X);
                break;
            case AnimatedProperty.MaterialColor:
                MaterialOf(_component!)?.SetColor(MaterialValue!, AsColor(value));
                break;
        }

        return true;
    }

    /// <summary>The target's value now, in the form keys hold it; null when the target cannot be found.</summary>
    public Vector4? Read(SceneObject root, int pass)
    {
        if (!Ready(root, pass))
        {
            return null;
        }

        var node = _node!;
        return Property switch
        {
            AnimatedProperty.Position => new Vector4(node.LocalPosition, 0),
            AnimatedProperty.Scale => new Vector4(node.LocalScale, 0),
            AnimatedProperty.Rotation => new Vector4(node.LocalRotation.X, node.LocalRotation.Y, node.LocalRotation.Z, node.LocalRotation.W),
            AnimatedProperty.Active => new Vector4(node.Owner.ActiveSelf ? 1 : 0, 0, 0, 0),
            AnimatedProperty.UIColor or AnimatedProperty.TextColor => AsVector(((Graphic)_component!).Color),
            AnimatedProperty.UIAlpha => new Vector4(((Graphic)_component!).Color.A, 0, 0, 0),
            AnimatedProperty.UIAnchoredPosition => new Vector4(((RectNode)_component!).AnchoredPosition, 0, 0),
            AnimatedProperty.UISize => new Vector4(((RectNode)_component!).SizeDelta, 0, 0),
            AnimatedProperty.MaterialFloat => new Vector4(MaterialOf(_component!)?.GetFloat(MaterialValue!) ?? 0, 0, 0, 0),
            _ => AsVector(MaterialOf(_component!)?.GetColor(MaterialValue!) ?? Color.White),
        };
    }

    public static Vector4 AsVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Color AsColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Material? MaterialOf(Component component) => component switch
    {
        Renderer renderer => renderer.Material,
        Graphic graphic => graphic.Material,
        _ => null,
    };

    private bool Ready(SceneObject root, int pass)
    {
        if (Bind(root, pass))
        {
            _reported = false;
            return true;
        }

        if (!_reported)
        {
            _reported = true;
            root.Engine.Log.Warning($"animation on '{root.Node.HierarchyPath}': {Describe()} has no target");
        }

        return false;
    }

    private string Describe() => $"'{(Path.Length == 0 ? "(itself)" : Path)}' {Property}{(MaterialValue is null ? "" : " " + MaterialValue)}";

    /// <summary>Finds the node, and the component again when the node changed or the component went.</summary>
    private bool Bind(SceneObject root, int pass)
    {
        var node = _at.Find(root, pass);
        if (node is null)
        {
            _node = null;
            _component = null;
            return false;
        }

        if (node != _node || (NeedsComponent && _component is not { IsDestroyed: false }))
        {
            _node = node;
            _component = ComponentFor(node.Owner);
        }

        return _component is not null || !NeedsComponent;
    }

    private bool NeedsComponent => Property is not (AnimatedProperty.Position or AnimatedProperty.Scale or AnimatedProperty.Rotation or AnimatedProperty.Active);

    private Component? ComponentFor(SceneObject owner) => Property switch
    {
        AnimatedProperty.UIColor or AnimatedProperty.UIAlpha => owner.GetComponent<Graphic>(),
        AnimatedProperty.TextColor => owner.GetComponent<TextLabel>(),
        AnimatedProperty.UIAnchoredPosition or AnimatedProperty.UISize => owner.GetComponent<RectNode>(),
        AnimatedProperty.MaterialFloat or AnimatedProperty.MaterialColor => (Component?)owner.GetComponent<Renderer>() ?? owner.GetComponent<Graphic>(),
        _ => null,
    };
}
