/*
 * Moves components through their created, enabled, disabled and destroyed callbacks as objects are
 * activated, components enabled and either destroyed. Registration, activation and enabling all
 * end in Wake or Sleep, which use the IsLive and Created flags on the component to ignore repeated
 * requests. Destruction puts a component to sleep first, then runs its destroyed callback and
 * drops its tasks and timed calls. Callbacks can re-enter these methods, so flags are set before a
 * callback runs and state is checked again after it.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Orvel.Engine.Scene;

namespace Orvel.Engine;

public sealed partial class GameEngine
{
    /// <summary>
    /// Keyed by concrete component type and shared by all engines, so later components of a type
    /// skip the reflection.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool AfterFrame)> Overrides = new();

    private readonly List<Component> _all = [];
    private readonly List<Component> _frameCalls = [];
    private readonly List<Component> _afterFrameCalls = [];
    private List<Component> _startQueue = [];
    private List<Component> _starting = [];
    private bool _anyDestroyed;

    internal void RegisterComponent(Component component)
    {
        var owner = component.SceneObject;
        if (owner.IsTemplate)
        {
            // Template objects hold data to copy; their components never run.
            return;
        }

        _all.Add(component);
        var overrides = Overrides.GetOrAdd(component.GetType(), FindOverrides);
        if (overrides.Frame)
        {
            _frameCalls.Add(component);
        }

        if (overrides.AfterFrame)
        {
            _afterFrameCalls.Add(component);
        }

        // Under an inactive owner even the created callback waits, until ApplyActivation reaches
        // the component.
        if (owner.ActiveInHierarchy)
        {
            Wake(component);
        }
    }

    internal void ApplyActivation(SceneObject sceneObject, bool active)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (active)
            {
                Wake(component);
            }
            else
            {
                // Tasks end with their object's activity; a merely disabled component keeps its tasks.
                Sleep(component);
                Tasks.StopAll(component);
            }

            if (sceneObject.ActiveInHierarchy != active)
            {
                // A callback changed the object's activation again; that change has applied itself.
                return;
            }
        }

        // Iterates over a copy, because callbacks may add, move or destroy children during the
        // loop.
        foreach (var child in sceneObject.Node.Children.ToArray())
        {
            // A child that is itself switched off stays inactive whatever its parent does, so its
            // whole branch is skipped.
            if (child.Owner.ActiveSelf && !child.Owner.IsDestroyed)
            {
                ApplyActivation(child.Owner, active);
            }
        }
    }

    internal void ApplyEnabled(Component component, bool enabled)
    {
        if (enabled)
        {
            Wake(component);
        }
        else
        {
            Sleep(component);
        }
    }

    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        // Must come before IsDestroyed is set, so the disabled callback still sees an undestroyed
        // component. Once the flag is set, Wake refuses the component and a callback cannot revive
        // it.
        Sleep(component);
        component.IsDestroyed = true;
        // A component whose object was never active was never created, so it gets no destroyed
        // callback either.
        if (component.Created)
        {
            Guard(component, static c => c.RunDestroyed(), "destroyed");
        }

        component.SceneObject.RemoveComponent(component);
        Tasks.StopAll(component);
        TimedCalls.Cancel(component, null);
        _anyDestroyed = true;
    }

    internal void DestroyNow(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }

        // Holds the root first and parents before their children, fixed before any callback can
        // change the hierarchy.
        var subtree = new List<SceneObject>();
        Collect(sceneObject, subtree);

        // Every component is disabled before any is destroyed, so destroy callbacks see a quiet hierarchy.
        foreach (var member in subtree)
        {
            foreach (var component in member.Components.ToArray())
            {
                Sleep(component);
            }
        }

        foreach (var member in subtree)
        {
            foreach (var component in member.Components.ToArray())
            {
                DestroyComponent(component);
            }

            member.MarkDestroyed();
        }

        sceneObject.Node.DetachForDestroy();
    }

    internal void DestroyLater(SceneObject sceneObject, float delaySeconds)
    {
        if (delaySeconds <= 0)
        {
            DestroyNow(sceneObject);
            return;
        }

        // If the object is destroyed earlier by another route, the IsDestroyed check in DestroyNow
        // makes this call do nothing.
        TimedCalls.Schedule(() => DestroyNow(sceneObject), delaySeconds);
    }

    private void Wake(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (!component.Created)
        {
            // Set before the callback, so a nested Wake does not run it twice.
            component.Created = true;
            Guard(component, static c => c.RunCreated(), "created");
        }

        // Tested after the created callback, which may itself have disabled, destroyed or already
        // woken the component. A disabled component on an active object therefore gets created but
        // not enabled.
        if (component.IsLive || !component.Enabled || component.IsDestroyed || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        component.IsLive = true;
        Guard(component, static c => c.RunEnabled(), "enabled");
        // Sleeping and waking again before the start has run must not queue the component twice.
        if (!component.Started && !component.StartQueued)
        {
            component.StartQueued = true;
            _startQueue.Add(component);
        }
    }

    private void Sleep(Component component)
    {
        if (!component.IsLive)
        {
            return;
        }

        component.IsLive = false;
        Guard(component, static c => c.RunDisabled(), "disabled");
    }

    private static void Collect(SceneObject sceneObject, List<SceneObject> into)
    {
        into.Add(sceneObject);
        foreach (var child in sceneObject.Node.Children)
        {
            Collect(child.Owner, into);
        }
    }

    private static (bool Frame, bool AfterFrame) FindOverrides(Type type)
    {
        static bool Overrides(Type type, string name)
        {
            // Finds the most derived parameterless method. If A overrides OnFrame and B inherits
            // from A, B reports A as declaring type and still counts as overriding.
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return method is not null && method.DeclaringType != typeof(Component);
        }

        return (Overrides(type, "OnFrame"), Overrides(type, "OnAfterFrame"));
    }
}
