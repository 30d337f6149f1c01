using Orvel.Engine.Novel.Settings;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>The graphic objects of one layer type (backgrounds, characters or sprites).</summary>
public sealed class AdvGraphicGroup(AdvGraphicManager manager, AdvLayerType type)
{
    public AdvLayerType Type { get; } = type;

    /// <summary>The type's default layer, or null when the layer sheet has none of this type.</summary>
    public AdvGraphicLayer? DefaultLayer =>
        manager.Settings.LayerSetting.FindDefaultLayer(Type) is { } data ? manager.FindLayer(data.Name) : null;

    /// <summary>Draws an object on a named layer; an object of the same name on another layer of the group fades out.</summary>
    public AdvGraphicObject? Draw(string layerName, string name, AdvGraphicOperationArg arg)
    {
        foreach (var layer in Layers())
        {
            if (layer.LayerName != layerName && layer.Find(name) is { } elsewhere)
            {
                elsewhere.FadeOut(arg.FadeTime, AdvEaseType.Linear);
            }
        }

        return manager.DrawObject(layerName, name, arg);
    }

    public AdvGraphicObject? DrawToDefault(string name, AdvGraphicOperationArg arg)
    {
        if (DefaultLayer is not { } layer)
        {
            manager.Log.Error($"there is no {Type} layer to draw '{name}' on");
            return null;
        }

        return Draw(layer.LayerName, name, arg);
    }

    public AdvGraphicObject? FindObject(string name)
    {
        foreach (var layer in Layers())
        {
            if (layer.Find(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public List<AdvGraphicObject> AllObjects()
    {
        var all = new List<AdvGraphicObject>();
        foreach (var layer in Layers())
        {
            all.AddRange(layer.Objects);
        }

        return all;
    }

    public void FadeOut(string name, float fadeTime, AdvTransformType transformType = AdvTransformType.None) =>
        FindObject(name)?.FadeOut(fadeTime, AdvEaseType.Linear, transformType);

    public void FadeOutAll(float fadeTime, AdvTransformType transformType = AdvTransformType.None)
    {
        foreach (var graphicObject in AllObjects())
        {
            graphicObject.FadeOut(fadeTime, AdvEaseType.Linear, transformType);
        }
    }

    /// <summary>Puts the colour of the object of a name back to white.</summary>
    public void ResetColor(string name, float fadeTime) => FindObject(name)?.ResetColor(fadeTime);

    private IEnumerable<AdvGraphicLayer> Layers() => manager.LayersOf(Type);
}
