/*
 * Keeps the components of a scene object in one list, in the order they were added, and answers
 * type queries from it. Adding attaches the component, lists it, then registers it with the
 * engine. Queries scan the list and pass over components flagged destroyed; the hierarchy searches
 * repeat that scan on child or parent nodes.
 */
namespace Orvel.Engine.Scene;

public sealed partial class SceneObject
{
    private readonly List<Component> _components = [];

    /// <summary>
    /// A live view of the list, not a copy: adding or removing a component while enumerating it
    /// makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Adds a new component of a type; its first-frame call comes in the next frame.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made elsewhere (the content reader makes them through the registry).</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        }

        // Attach throws when the component already has an owner, so it runs before the list is
        // touched. Registration comes last, when the component can already reach its object.
        component.Attach(this);
        _components.Add(component);
        Engine.RegisterComponent(component);
        return component;
    }

    /// <summary>
    /// T may be an interface or base class; with several matches the earliest added wins.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // The null-forgiving mark only quiets the compiler: the out value is null when the result
        // is false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>The first component of a type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // A template has no scene and so is never active in hierarchy; without the last test its
        // own components would be skipped.
        if (includeInactive || ActiveInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        foreach (var child in Node.Children)
        {
            if (!includeInactive && !child.Owner.ActiveSelf)
            {
                continue;
            }

            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of a type on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>
    /// Starts at this object and ignores active flags on the way up.
    /// </summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var node = Node; node is not null; node = node.Parent)
        {
            var found = node.Owner.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Only unlists the component; no lifecycle method runs here.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    private void CollectInChildren<T>(List<T> found, bool includeInactive)
        where T : class
    {
        // Tests the own flag alone, so a search started on an active-flagged object under an
        // inactive parent still collects. An inactive child ends its whole branch.
        if (!includeInactive && !ActiveSelf)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }

        foreach (var child in Node.Children)
        {
            child.Owner.CollectInChildren(found, includeInactive);
        }
    }
}
