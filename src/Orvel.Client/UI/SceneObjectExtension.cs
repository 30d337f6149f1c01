/*
 * Offers static helpers for scene objects, with two independent ways to mark a graphic: black
 * changes its colour, gray swaps its material. Black keeps the earlier colour in a static weak
 * table, while gray keeps one shared material in the client run's state and recognises a marked
 * graphic by its shader name. The recursive variants pass the matching single-graphic method to
 * ForGraphics.
 */
using System.Runtime.CompilerServices;
using Orvel.Client.Context;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>Scene-object chores for scripts: null tests, clones, layers, and gray or dark marking of UI elements.</summary>
public static class SceneObjectExtension
{
    public const string GRAY_SHADER_NAME = "UI/DefaultGray";

    public const string GRAY_MATERIAL_PATH = "Assets/Dev/Material/UI-DefaultGray.mat";

    public static readonly Color BLACK_COLOR = new(0.4f, 0.4f, 0.4f, 1f);

    /// <summary>The live client run's gray material, loaded on first use.</summary>
    public static Material? GRAY_MATERIAL
    {
        // With no current client run the getter gives null instead of asking for state.
        get => ClientContext.TryCurrent?.State<Gray>().Material;
        set => ClientContext.Current.State<Gray>().Material = value;
    }

    // Weak keys: a destroyed graphic's remembered colour goes with it instead of pinning it in memory.
    private static readonly ConditionalWeakTable<Graphic, StrongBox<Color>> _graphicCache = new();

    public static bool IsNull(SceneObject? o) => !SceneObject.IsAlive(o);

    /// <summary>A copy of <paramref name="source"/>, under <paramref name="parent"/> keeping local values when given.</summary>
    public static SceneObject Clone(SceneObject source, SceneObject? parent, bool active)
    {
        ArgumentNullException.ThrowIfNull(source);
        var copy = source.Engine.Instantiate(source, parent?.Node);
        // The copy's active state comes from the argument, whatever the source's own state was.
        copy.SetActive(active);
        return copy;
    }

    public static SceneObject SetLayerRecursively(SceneObject target, int layer)
    {
        target.Layer = layer;
        foreach (var child in target.Node.Children)
        {
            SetLayerRecursively(child.Owner, layer);
        }

        return target;
    }

    public static void SetBlack(Graphic graphic)
    {
        // Only the first call stores a colour. Without this test a second SetBlack in a row would
        // meet Add's exception for a key that is already present, and overwriting instead would
        // remember the dark colour as the one to restore.
        if (!_graphicCache.TryGetValue(graphic, out _))
        {
            _graphicCache.Add(graphic, new StrongBox<Color>(graphic.Color));
        }

        graphic.Color = BLACK_COLOR;
    }

    public static void RevertBlack(Graphic graphic)
    {
        // A graphic that was never blackened has no entry and keeps its colour.
        if (_graphicCache.TryGetValue(graphic, out var stored))
        {
            graphic.Color = stored.Value;
        }
    }

    public static void SetGray(Graphic graphic)
    {
        if (IsGray(graphic))
        {
            return;
        }

        // The material is found or built once and then kept in the run's state, so later graphics
        // share the same instance.
        GRAY_MATERIAL ??= LoadGrayMaterial(graphic.Engine);
        graphic.Material = GRAY_MATERIAL;
    }

    public static void RevertGray(Graphic graphic)
    {
        // Only a material with the gray shader is taken off; a graphic that shows some other
        // material keeps it.
        if (IsGray(graphic))
        {
            graphic.Material = null;
        }
    }

    public static void SetBlackRecursively(SceneObject root) => ForGraphics(root, SetBlack);

    public static void RevertBlackRecursively(SceneObject root) => ForGraphics(root, RevertBlack);

    public static void SetGrayRecursively(SceneObject root) => ForGraphics(root, SetGray);

    public static void RevertGrayRecursively(SceneObject root) => ForGraphics(root, RevertGray);

    /// <summary>
    /// Compares shader names and not instances, so any material with this shader counts as gray. A
    /// graphic without a material compares null with the name and is not gray.
    /// </summary>
    private static bool IsGray(Graphic graphic) => graphic.Material?.ShaderName == GRAY_SHADER_NAME;

    private static void ForGraphics(SceneObject root, Action<Graphic> action)
    {
        foreach (var graphic in root.GetComponentsInChildren<Graphic>())
        {
            action(graphic);
        }
    }

    private static Material LoadGrayMaterial(GameEngine engine)
    {
        // Exists is asked first so that a missing path never reaches Load; a null from either
        // branch leads to the built-in shader below.
        var loaded = engine.Assets.Exists(GRAY_MATERIAL_PATH) ? engine.Assets.Load<Material>(GRAY_MATERIAL_PATH) : null;
        if (loaded is not null)
        {
            return loaded;
        }

        // Content that carries no material asset still grays: the shader is the window's own.
        engine.Log.Warning($"SceneObjectExtension: '{GRAY_MATERIAL_PATH}' is not a material in the content; using the built-in gray shader");
        return new Material(GRAY_SHADER_NAME) { Name = "UI-DefaultGray" };
    }

    /// <summary>The run's gray material.</summary>
    private sealed class Gray
    {
        public Material? Material;
    }
}
