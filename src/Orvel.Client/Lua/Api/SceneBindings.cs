/*
 * Binds scene objects, nodes and the common component members to Lua, each as a static
 * `ScriptType` whose lambdas unpack a `ScriptCall`, call the engine and push the result. Instance
 * methods find their object at position 1 and arguments from 2, while statics count arguments from
 * 1. Component classes are named by strings, which `ComponentType` turns into .NET types through
 * the engine's registry. `ComponentBase` serves as the base type for the component bindings
 * declared in other classes. Statics such as `New` and `Find` work on the engine of
 * `ClientContext.Current` at the time of the call.
 */
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua.Api;

/// <summary>Scene objects, their nodes and components as scripts see them (<c>Engine.SceneObject</c>, <c>Engine.Node</c>, <c>Engine.Component</c>).</summary>
/// <remarks>Child and sibling indexes count from 0, as the engine does.</remarks>
internal static class SceneBindings
{
    /// <summary>
    /// `AddComponent` resolves the name first and then creates the instance with `Activator`, so a
    /// registered type needs a public parameterless constructor and must derive from `Component`,
    /// or the call throws. The static `IsAlive` uses a type pattern, so nil, a handle to some other
    /// class and a destroyed object all give false instead of an error.
    /// </summary>
    public static readonly ScriptType SceneObjectType = new ScriptTypeBuilder<SceneObject>("SceneObject")
        .Property("name", o => o.Name, (o, name) => o.Name = name)
        .Property("activeSelf", o => o.ActiveSelf)
        .Property("activeInHierarchy", o => o.ActiveInHierarchy)
        .Property("isDestroyed", o => o.IsDestroyed)
        .Property("layer", o => o.Layer, (o, layer) => o.Layer = layer)
        .Property("tag", o => o.Tag, (o, tag) => o.Tag = tag)
        .Property("node", o => o.Node)
        .Method("SetActive", 2, static call => call.Self<SceneObject>().SetActive(call.Bool(2)))
        .Method("CompareTag", 2, HostResults.One, static call => call.Push(call.Self<SceneObject>().CompareTag(call.String(2))))
        .Method("GetComponent", 2, HostResults.One, static call => call.Push(call.Self<SceneObject>().GetComponent(ComponentType(call, 2))))
        .Method("AddComponent", 2, HostResults.One, static call =>
            call.Push(call.Self<SceneObject>().AddComponent((Component)Activator.CreateInstance(ComponentType(call, 2))!)))
        .Method("KeepAcrossSceneLoads", 1, static call => call.Self<SceneObject>().KeepAcrossSceneLoads())
        .Method("Destroy", 2, static call =>
        {
            var sceneObject = call.Self<SceneObject>();
            // The number is read only when the script passed one: `go:Destroy()` takes the
            // parameterless overload, and `go:Destroy(2.5)` hands 2.5 to the other.
            if (call.IsMissing(2))
            {
                sceneObject.Destroy();
            }
            else
            {
                sceneObject.Destroy(call.Float(2));
            }
        })
        .Static("New", 2, HostResults.One, static call => call.Push(ClientContext.Current.Engine.CreateObject(call.String(1), call.OptionalObject<Node>(2))))
        .Static("Find", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Find(call.String(1))))
        .Static("FindWithTag", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.FindWithTag(call.String(1))))
        .Static("Instantiate", 2, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Instantiate(call.Object<SceneObject>(1), call.OptionalObject<Node>(2))))
        .Static("IsAlive", 1, HostResults.One, static call => call.Push(call.Env.HandleAt(call.State, 1) is SceneObject { IsDestroyed: false }))
        .Build();

    /// <summary>
    /// Static fields initialise in textual order, so `ComponentBase` below is still null while this
    /// type is built and pulls in `ComponentExtensionType`; keep that in mind before reordering
    /// these fields or making one depend on another. `name` comes from the owning scene object and
    /// has no setter here, so a script renames through `sceneObject`. The third argument of
    /// `SetParent` counts as true when left out.
    /// </summary>
    public static readonly ScriptType NodeType = new ScriptTypeBuilder<Node>("Node")
        .Property("sceneObject", n => n.Owner)
        .Property("name", n => n.Owner.Name)
        .Property("parent", n => n.Parent)
        .Property("childCount", n => n.ChildCount)
        .Property("siblingIndex", n => n.SiblingIndex, (n, index) => n.SiblingIndex = index)
        .Property("hierarchyPath", n => n.HierarchyPath)
        .Property("position", n => n.Position, (n, v) => n.Position = v)
        .Property("localPosition", n => n.LocalPosition, (n, v) => n.LocalPosition = v)
        .Property("localScale", n => n.LocalScale, (n, v) => n.LocalScale = v)
        .Property("lossyScale", n => n.LossyScale)
        .Property("eulerAngles", n => n.EulerAngles, (n, v) => n.EulerAngles = v)
        .Property("localEulerAngles", n => n.LocalEulerAngles, (n, v) => n.LocalEulerAngles = v)
        .Property("forward", n => n.Forward)
        .Property("right", n => n.Right)
        .Property("up", n => n.Up)
        .Method("SetParent", 3, static call => call.Self<Node>().SetParent(call.OptionalObject<Node>(2), call.IsMissing(3) || call.Bool(3)))
        .Method("GetChild", 2, HostResults.One, static call =>
        {
            var node = call.Self<Node>();
            var index = call.Int(2);
            // An index out of range yields nil instead of reaching the engine: with three
            // children, 0 to 2 return a node, while -1 and 3 return nil.
            return index >= 0 && index < node.ChildCount ? call.Push(node.GetChild(index)) : call.PushNil();
        })
        .Method("Find", 2, HostResults.One, static call => call.Push(call.Self<Node>().Find(call.String(2))))
        .Method("FindChild", 2, HostResults.One, static call => call.Push(call.Self<Node>().FindChild(call.String(2))))
        .Method("IsChildOf", 2, HostResults.One, static call => call.Push(call.Self<Node>().IsChildOf(call.Object<Node>(2))))
        .Method("SetAsFirstSibling", 1, static call => call.Self<Node>().SetAsFirstSibling())
        .Method("SetAsLastSibling", 1, static call => call.Self<Node>().SetAsLastSibling())
        .Method("Translate", 2, static call => call.Self<Node>().Translate(call.Vector3(2)))
        .Method("Rotate", 2, static call => call.Self<Node>().Rotate(call.Vector3(2)))
        .Method("LookAt", 2, static call => call.Self<Node>().LookAt(call.Vector3(2)))
        .Method("TransformPoint", 2, HostResults.One, static call => call.Push(call.Self<Node>().TransformPoint(call.Vector3(2))))
        .Method("InverseTransformPoint", 2, HostResults.One, static call => call.Push(call.Self<Node>().InverseTransformPoint(call.Vector3(2))))
        .Method("TransformDirection", 2, HostResults.One, static call => call.Push(call.Self<Node>().TransformDirection(call.Vector3(2))))
        .ExtensionMethods(ComponentExtensionBindings.ComponentExtensionType)
        .Build();

    /// <summary>
    /// `GetComponent` goes through the owning scene object, so a script holding one component can
    /// reach its siblings by the same registered names. Members added here appear on the component
    /// types that name this one as their base, so a new name must not clash with theirs.
    /// </summary>
    public static readonly ScriptType ComponentBase = new ScriptTypeBuilder<Component>("Component")
        .Property("sceneObject", c => c.SceneObject)
        .Property("node", c => c.Node)
        .Property("name", c => c.Name)
        .Property("enabled", c => c.Enabled, (c, enabled) => c.Enabled = enabled)
        .Property("isLive", c => c.IsLive)
        .Property("isDestroyed", c => c.IsDestroyed)
        .Method("GetComponent", 2, HostResults.One, static call => call.Push(call.Self<Component>().SceneObject.GetComponent(ComponentType(call, 2))))
        .Method("Destroy", 1, static call => call.Self<Component>().Destroy())
        .Build();

    /// <summary>A component type by the name content uses; only types the program registered can be named.</summary>
    private static Type ComponentType(ScriptCall call, int position)
    {
        var name = call.String(position);
        // An unknown name raises a script error carrying the argument's position, so a misspelt
        // `GetComponent` fails loudly instead of looking like an absent component. Looking only in
        // the registry also limits which classes `AddComponent` can instantiate.
        return ClientContext.Current.Engine.Registry.TryGetType(name, out var type)
            ? type
            : throw new ScriptArgumentException(position, $"'{name}' is not a registered component type");
    }
}
