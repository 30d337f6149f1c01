using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Animation;

/// <summary>
/// Where one curve writes under one animated root: the node its path names (shared with the other curves on that
/// path) and the component its property lives on, found again when the node changes.
/// </summary>
/// <remarks>
/// A path that leads nowhere, or a component that is not on its node, is reported once and skipped until it is
/// there. A field that cannot be written (no such component type or field, a type the keys cannot write) is
/// reported once and never written.
/// </remarks>
internal sealed class CurveTarget
{
    private readonly AnimatedNode _at;
    private readonly string _clip;
    private Node? _node;
    private Component? _component;
    private bool _reported;
    private bool _refusalReported;
    private bool _fieldResolved;
    private Type? _fieldOwner;
    private FieldWriter? _writer;
    private string? _fieldProblem;

    /// <param name="clip">The clip's name, for reports of a target missing when no clip is being posed.</param>
    public CurveTarget(AnimationCurve curve, AnimatedNode at, string clip)
    {
        Path = curve.Path;
        Property = curve.Property;
        MaterialValue = curve.MaterialValue;
        Field = curve.Field;
        _at = at;
        _clip = clip;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public string? MaterialValue { get; }

    public AnimatedField? Field { get; }

    public bool Matches(AnimationCurve curve, AnimatedNode at) =>
        curve.Property == Property && ReferenceEquals(at, _at) && curve.MaterialValue == MaterialValue && curve.Field == Field;

    /// <summary>Writes a value; false when the target cannot be found under <paramref name="root"/> now.</summary>
    /// <param name="pass">The pose pass this write belongs to: the node's path is checked once a pass.</param>
    /// <param name="clip">The name of the clip being posed, for the report of a missing target.</param>
    public bool Write(SceneObject root, Vector4 value, int pass, string clip)
    {
        if (!Ready(root, pass, clip))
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
            case AnimatedProperty.Field:
                if (!_writer!.Write(_component!, value))
                {
                    ReportRefusal(root, clip);
                }

                break;
        }

        return true;
    }

    /// <summary>The target's value now, in the form keys hold it; null when the target cannot be found.</summary>
    public Vector4? Read(SceneObject root, int pass)
    {
        if (!Ready(root, pass, _clip))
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
            AnimatedProperty.Field => _writer!.Read(_component!),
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

    private bool Ready(SceneObject root, int pass, string clip)
    {
        if (Bind(root, pass))
        {
            _reported = false;
            return true;
        }

        if (!_reported)
        {
            _reported = true;
            root.Engine.Log.Warning($"animation '{clip}' on '{root.Node.HierarchyPath}': {Describe()} {Missing()}");
        }

        return false;
    }

    private string Missing() => _fieldProblem is not null ? $"cannot be written: {_fieldProblem}"
        : _node is not null && Field is not null ? $"has no target: there is no {Field.Component} on '{_node.HierarchyPath}'"
        : "has no target";

    /// <summary>A refused value is reported once: the author learns of the limit without a line every frame.</summary>
    private void ReportRefusal(SceneObject root, string clip)
    {
        if (!_refusalReported)
        {
            _refusalReported = true;
            root.Engine.Log.Warning($"animation '{clip}' on '{root.Node.HierarchyPath}': {Describe()}: a value the field's limit refuses ({_writer!.Rule}) is not written");
        }
    }

    private string Describe() => $"'{(Path.Length == 0 ? "(itself)" : Path)}' {(Field is not null ? Field.ToString() : Property)}{(MaterialValue is null ? "" : " " + MaterialValue)}";

    /// <summary>Finds the node, and the component again when the node changed or the component went.</summary>
    private bool Bind(SceneObject root, int pass)
    {
        if (Field is not null && !ResolveField(root.Engine.Registry))
        {
            return false;
        }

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
        AnimatedProperty.Field => owner.GetComponent(_fieldOwner!),
        _ => null,
    };

    /// <summary>Finds the field's component type, field and writer the first time; false (for good) when it cannot be written.</summary>
    private bool ResolveField(ComponentRegistry registry)
    {
        if (!_fieldResolved)
        {
            _fieldResolved = true;
            var field = Field!;
            if (!registry.TryGetType(field.Component, out var owner))
            {
                _fieldProblem = $"no component type is named '{field.Component}'";
            }
            else if (AuthoredFields.Named(owner, field.Field) is not { } info)
            {
                _fieldProblem = $"{field.Component} has no field '{field.Field}'";
            }
            else if (FieldWriter.Mismatch(info.FieldType, field.Keys) is { } mismatch)
            {
                _fieldProblem = $"{field.Component}.{field.Field} {mismatch}";
            }
            else
            {
                _fieldOwner = owner;
                _writer = FieldWriter.Create(info, registry);
            }
        }

        return _writer is not null;
    }
}
