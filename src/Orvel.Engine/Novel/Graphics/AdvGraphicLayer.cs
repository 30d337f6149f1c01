using System.Numerics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>One layer of the layer sheet: a canvas of its own in sorting order, holding graphic objects by name.</summary>
public sealed class AdvGraphicLayer : Component
{
    private readonly Dictionary<string, AdvGraphicObject> _objects = new(StringComparer.Ordinal);
    private AdvEngine? _advEngine;
    private AdvLayerData? _data;
    private Canvas? _canvas;
    private RectNode? _rectNode;

    public AdvLayerData Data => _data ?? throw new InvalidOperationException($"{this} is not initialised");

    public string LayerName => Data.Name;

    public Canvas Canvas => _canvas ??= SceneObject.GetOrAddComponent<Canvas>();

    /// <remarks>Kept once found: every object on the layer reads its size each frame.</remarks>
    public RectNode RectNode => _rectNode ??= SceneObject.GetOrAddComponent<RectNode>();

    public IReadOnlyCollection<AdvGraphicObject> Objects => _objects.Values;

    internal void Init(AdvEngine engine, AdvLayerData data, int baseSortingOrder)
    {
        _advEngine = engine;
        _data = data;
        RectNode.Stretch();
        RectNode.AnchoredPosition = new Vector2(data.X, data.Y);
        Canvas.OverrideSorting = true;
        Canvas.SortingOrder = baseSortingOrder + data.Order;
    }

    public AdvGraphicObject? Find(string name) => _objects.GetValueOrDefault(name);

    /// <summary>The object of a name on this layer, made (empty, at the layer's centre) when it is not there.</summary>
    public AdvGraphicObject GetOrCreate(string name)
    {
        if (_objects.TryGetValue(name, out var found))
        {
            return found;
        }

        var created = Engine.CreateObject(name, Node);
        created.Layer = SceneObject.Layer;
        var graphicObject = created.AddComponent<AdvGraphicObject>();
        graphicObject.Init(_advEngine!, this);
        _objects.Add(name, graphicObject);
        return graphicObject;
    }

    /// <summary>Destroys every object of the layer, the copies that fade old pictures out included.</summary>
    public void Clear()
    {
        _objects.Clear();
        foreach (var child in Node.Children.ToArray())
        {
            child.Owner.Destroy();
        }
    }

    internal void Forget(AdvGraphicObject graphicObject)
    {
        if (_objects.TryGetValue(graphicObject.Name, out var found) && found == graphicObject)
        {
            _objects.Remove(graphicObject.Name);
        }
    }
}
