using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Geometry;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// A UI element that draws: it builds a mesh over its rectangle in its colour, optionally with a material, and by
/// default takes part in hit tests. Its mesh is rebuilt in the UI's layout pass when marked dirty or resized.
/// </summary>
public abstract class Graphic : Component
{
    [Authored] private Color _color = Color.White;
    [Authored] private bool _raycastTarget = true;
    [Authored] private Material? _material;
    private bool _dirty = true;
    private Rect _builtRect;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Takes part in hit tests: pointer events and UI ray casts find it.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The material it draws with; null for the default UI material.</summary>
    public virtual Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>A colour the window multiplies in when drawing, without rebuilding the mesh (selectable states).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The picture the mesh's texture coordinates refer to; null draws untextured.</summary>
    public virtual Texture? MainTexture => null;

    public RectNode RectNode => SceneObject.GetOrAddComponent<RectNode>();

    /// <summary>The canvas that drew it last; null before its first layout.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The built mesh, in the node's local space.</summary>
    public UIMesh Mesh { get; } = new();

    /// <summary>Changes every time the mesh is rebuilt.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>The screen rectangle it is clipped to by masks above it, or null.</summary>
    public Rect? ClipRect { get; internal set; }

    /// <summary>Its place in the drawing order of the last layout; higher draws later.</summary>
    public int DrawIndex { get; internal set; }

    /// <summary>Marks the mesh to be rebuilt at the next layout.</summary>
    public virtual void SetVerticesDirty() => _dirty = true;

    /// <summary>Builds the mesh now when it is dirty or the rectangle changed.</summary>
    public void Rebuild()
    {
        var rect = RectNode.Rect;
        if (!_dirty && rect == _builtRect)
        {
            return;
        }

        _dirty = false;
        _builtRect = rect;
        Mesh.Clear();
        OnPopulateMesh(Mesh);
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && components[i].Enabled)
            {
                modifier.ModifyMesh(Mesh);
            }
        }

        MeshVersion++;
    }

    /// <summary>Whether a point of the rectangle (local space) counts as a hit; images may test their pixels.</summary>
    public virtual bool IsHitAt(Vector2 local) => true;

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the colour.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh) => mesh.AddRect(RectNode.Rect, _color, Vector2.Zero, Vector2.One);

    internal bool HitTest(Ray ray, out float distance)
    {
        if (!RectNode.RayToLocalPoint(ray, out var local, out distance))
        {
            return false;
        }

        return RectNode.Rect.Contains(local) && IsHitAt(local);
    }
}
