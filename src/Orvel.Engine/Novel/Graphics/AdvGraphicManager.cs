using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// Every picture of a story: the layers of the layer sheet (each a canvas in sorting order below the engine's
/// root canvas), the three groups that draw on them, the graphic objects by name and the background video.
/// </summary>
public sealed class AdvGraphicManager
{
    /// <summary>The object name the background commands draw under.</summary>
    public const string BG_OBJECT_NAME = "BG";

    private readonly AdvEngine _engine;
    private readonly SceneObject _root;
    private readonly Dictionary<string, AdvGraphicLayer> _layers = new(StringComparer.Ordinal);

    internal AdvGraphicManager(AdvEngine engine, SceneObject root)
    {
        _engine = engine;
        _root = root;
        BgManager = new AdvGraphicGroup(this, AdvLayerType.Background);
        CharacterManager = new AdvGraphicGroup(this, AdvLayerType.Character);
        SpriteManager = new AdvGraphicGroup(this, AdvLayerType.Sprite);
        VideoManager = new AdvVideoManager(this);
    }

    public AdvGraphicGroup BgManager { get; }

    public AdvGraphicGroup CharacterManager { get; }

    public AdvGraphicGroup SpriteManager { get; }

    public AdvVideoManager VideoManager { get; }

    public string BgSpriteName => BG_OBJECT_NAME;

    /// <summary>The root canvas the layers sit on.</summary>
    public SceneObject Root => _root;

    public IReadOnlyCollection<AdvGraphicLayer> Layers => _layers.Values;

    internal AdvSettingDataManager Settings => _engine.DataManager.Settings;

    internal Log Log => _engine.Engine.Log;

    internal AdvEngine AdvEngine => _engine;

    public AdvGraphicLayer? FindLayer(string name) => _layers.GetValueOrDefault(name);

    /// <summary>Draws the object of a name on a layer; a layer the sheet does not have is reported and nothing is drawn.</summary>
    public AdvGraphicObject? DrawObject(string layerName, string name, AdvGraphicOperationArg arg)
    {
        if (FindLayer(layerName) is not { } layer)
        {
            Log.Error(arg.Command?.ToErrorString($"{layerName} is not a layer") ?? $"{layerName} is not a layer");
            return null;
        }

        var graphicObject = layer.GetOrCreate(name);
        graphicObject.Draw(arg);
        return graphicObject;
    }

    /// <summary>The object of a name on any layer.</summary>
    public AdvGraphicObject? FindObject(string name)
    {
        foreach (var layer in _layers.Values)
        {
            if (layer.Find(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Fits a rectangle over <paramref name="width"/> × <paramref name="height"/>, keeping its proportions and
    /// covering the whole area (a picture of another shape overflows on one side rather than leaving bars), centred
    /// at the offsets. A rectangle of no size is given the area's size.
    /// </summary>
    public void FitRect(RectNode rect, float width, float height, float offsetX, float offsetY)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var size = rect.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            rect.Size = new Vector2(width, height);
        }
        else
        {
            var scale = Math.Max(width / size.X, height / size.Y);
            rect.Size = size * scale;
        }

        rect.Node.LocalPosition = new Vector3(offsetX, offsetY, rect.Node.LocalPosition.Z);
    }

    /// <summary>Removes every picture at once and stops the background video.</summary>
    public void Clear()
    {
        VideoManager.StopBgVideo(0);
        foreach (var layer in _layers.Values)
        {
            layer.Clear();
        }
    }

    internal IEnumerable<AdvGraphicLayer> LayersOf(AdvLayerType type)
    {
        foreach (var layer in _layers.Values)
        {
            if (layer.Data.Type == type)
            {
                yield return layer;
            }
        }
    }

    /// <summary>Makes a layer for every row of the layer sheet (called once the settings are read).</summary>
    internal void BuildLayers(int baseSortingOrder)
    {
        foreach (var data in Settings.LayerSetting.List)
        {
            if (_layers.ContainsKey(data.Name))
            {
                continue;
            }

            var layerObject = _engine.Engine.CreateObject(data.Name, _root.Node);
            layerObject.Layer = _root.Layer;
            var layer = layerObject.AddComponent<AdvGraphicLayer>();
            layer.Init(_engine, data, baseSortingOrder);
            _layers.Add(data.Name, layer);
        }
    }
}
