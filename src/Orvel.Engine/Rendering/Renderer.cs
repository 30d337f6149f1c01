using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Rendering;

/// <summary>Something a camera draws: a mesh, a sprite or a line, with its materials and sorting order.</summary>
public abstract class Renderer : Component
{
    [Authored] private List<Material?> _materials = [];
    [Authored] private int _sortingOrder;
    private Material? _own;

    /// <summary>Within the same queue, higher orders draw later (on top).</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>The first material, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Count > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Count == 0)
            {
                _materials.Add(value);
            }
            else
            {
                _materials[0] = value;
            }

            _own = null;
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first use so changes stay local.</summary>
    public Material? Material
    {
        get
        {
            if (_own is null && SharedMaterial is { } shared)
            {
                _own = new Material(shared);
                _materials[0] = _own;
            }

            return SharedMaterial;
        }

        set => SharedMaterial = value;
    }

    /// <summary>All materials; submesh i uses material i.</summary>
    public IReadOnlyList<Material?> SharedMaterials => _materials;

    public void SetMaterials(IEnumerable<Material?> materials)
    {
        _materials = [.. materials];
        _own = null;
    }

    protected override void OnEnabled() => Engine.Rendering().Add(this);

    protected override void OnDisabled() => Engine.Rendering().Remove(this);
}
