/*
 * Wraps the host's ComponentExtension functions as script statics, plus a component type for
 * NoDrawingRayCast. Each static reads its node from argument 1 through N, converts the remaining
 * arguments by position and forwards them to the host function of the same name. Functions with a
 * result push it, and the two position getters go through Three to return separate numbers.
 * Register publishes both types as globals and leaves the engine table alone.
 */
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// <c>ComponentExtension</c> as scripts see it: static functions that take the node first
/// (<c>ComponentExtension.SetText(node, "x")</c>), which nodes also offer as methods (<c>node:SetText("x")</c>) where
/// the node has no member of its own of that name; and <c>NoDrawingRayCast</c>, the invisible click target.
/// </summary>
internal static class ComponentExtensionBindings
{
    /// <summary>
    /// The number after each name counts the node as well, so SetLocalPosition has 4: the node and
    /// three floats. SetColor has -1 because its alpha may be left out: SetColor(node, 1, 0.5, 0)
    /// reads positions 2 to 4 and uses an alpha of 1. SetParent reads its second node as optional,
    /// whereas Clone requires one. Listener functions read the script's function as a delegate
    /// whose parameter type must match the control: int for dropdowns, string for input text, bool
    /// for toggles and float for sliders.
    /// </summary>
    public static readonly ScriptType ComponentExtensionType = new ScriptTypeBuilder<object>("ComponentExtension")
        .Static("FindEx", 2, HostResults.One, static call => call.Push(ComponentExtension.FindEx(N(call), call.String(2))))
        .Static("SetName", 2, static call => ComponentExtension.SetName(N(call), call.String(2)))
        .Static("SetVisible", 2, static call => ComponentExtension.SetVisible(N(call), call.Bool(2)))
        .Static("GetVisible", 1, HostResults.One, static call => call.Push(ComponentExtension.GetVisible(N(call))))
        .Static("Clone", 2, HostResults.One, static call => call.Push(ComponentExtension.Clone(N(call), call.Object<Node>(2))))
        .Static("SetParent", 2, static call => ComponentExtension.SetParent(N(call), call.OptionalObject<Node>(2)))
        .Static("SetLocalPosition", 4, static call => ComponentExtension.SetLocalPosition(N(call), call.Float(2), call.Float(3), call.Float(4)))
        .Static("SetPosition", 4, static call => ComponentExtension.SetPosition(N(call), call.Float(2), call.Float(3), call.Float(4)))
        .Static("GetLocalPosition", 1, HostResults.Many, static call => Three(call, ComponentExtension.GetLocalPosition(N(call))))
        .Static("GetPosition", 1, HostResults.Many, static call => Three(call, ComponentExtension.GetPosition(N(call))))
        .Static("SetInteractable", 2, static call => ComponentExtension.SetInteractable(N(call), call.Bool(2)))
        .Static("SetGridColumn", 2, static call => ComponentExtension.SetGridColumn(N(call), call.Int(2)))
        .Static("AddClick", 2, static call => ComponentExtension.AddClick(N(call), call.Read<Action>(2)))
        .Static("GetText", 1, HostResults.One, static call => call.Push(ComponentExtension.GetText(N(call))))
        .Static("SetText", 2, static call => ComponentExtension.SetText(N(call), call.String(2)))
        .Static("SetColor", -1, static call =>
            ComponentExtension.SetColor(N(call), call.Float(2), call.Float(3), call.Float(4), call.IsMissing(5) ? 1f : call.Float(5)))
        .Static("SetAlpha", 2, static call => ComponentExtension.SetAlpha(N(call), call.Float(2)))
        .Static("SetAnchoredPosition", 3, static call => ComponentExtension.SetAnchoredPosition(N(call), call.Float(2), call.Float(3)))
        .Static("SetFillAmount", 2, static call => ComponentExtension.SetFillAmount(N(call), call.Float(2)))
        .Static("EnableRaycast", 2, static call => ComponentExtension.EnableRaycast(N(call), call.Bool(2)))
        .Static("SetSiblingIndex", 2, static call => ComponentExtension.SetSiblingIndex(N(call), call.Int(2)))
        .Static("ClearDropdown", 1, static call => ComponentExtension.ClearDropdown(N(call)))
        .Static("AddDropdownValue", 2, static call => ComponentExtension.AddDropdownValue(N(call), call.String(2)))
        .Static("AddDropdownListener", 2, static call => ComponentExtension.AddDropdownListener(N(call), call.Read<Action<int>>(2)))
        .Static("InvokeDropdown", 2, static call => ComponentExtension.InvokeDropdown(N(call), call.Int(2)))
        .Static("SetDropdownValue", 2, static call => ComponentExtension.SetDropdownValue(N(call), call.Int(2)))
        .Static("GetDropdownValue", 1, HostResults.One, static call => call.Push(ComponentExtension.GetDropdownValue(N(call))))
        .Static("AddIptListener", 2, static call => ComponentExtension.AddIptListener(N(call), call.Read<Action<string>>(2)))
        .Static("SetTextWithoutNotify", 2, static call => ComponentExtension.SetTextWithoutNotify(N(call), call.String(2)))
        .Static("SetToggleValue", 2, static call => ComponentExtension.SetToggleValue(N(call), call.Bool(2)))
        .Static("AddToggleListener", 2, static call => ComponentExtension.AddToggleListener(N(call), call.Read<Action<bool>>(2)))
        .Static("SetSliderValue", 2, static call => ComponentExtension.SetSliderValue(N(call), call.Float(2)))
        .Static("GetSliderValue", 1, HostResults.One, static call => call.Push(ComponentExtension.GetSliderValue(N(call))))
        .Static("AddSliderListener", 2, static call => ComponentExtension.AddSliderListener(N(call), call.Read<Action<float>>(2)))
        .Build();

    /// <summary>
    /// Unlike the statics above, this is a real component type built on ComponentBase, so its
    /// property works on an instance; raycastTarget can be read and written.
    /// </summary>
    public static readonly ScriptType NoDrawingRayCastType = new ScriptTypeBuilder<NoDrawingRayCast>("NoDrawingRayCast", SceneBindings.ComponentBase)
        .Property("raycastTarget", static g => g.RaycastTarget, static (g, v) => g.RaycastTarget = v)
        .Build();

    /// <summary>
    /// Scripts write these names without the Engine prefix, because both go in as global types and
    /// not as entries of the engine table.
    /// </summary>
    public static void Register(LuaEnv env, LuaTable engine)
    {
        env.SetGlobalType("ComponentExtension", ComponentExtensionType);
        env.SetGlobalType("NoDrawingRayCast", NoDrawingRayCastType);
    }

    /// <summary>
    /// Fetches the node that the functions above work on. It is read as a required object, in
    /// contrast to the optional parent in SetParent, and it sits at position 1 because a static has
    /// no self in front of its arguments. C# evaluates arguments from left to right, so a wrong
    /// node is reported before any later argument is read.
    /// </summary>
    private static Node N(ScriptCall call) => call.Object<Node>(1);

    /// <summary>
    /// Returns a vector as three separate results, so a script writes local x, y, z =
    /// ComponentExtension.GetPosition(node) and gets no table.
    /// </summary>
    private static int Three(ScriptCall call, (float X, float Y, float Z) v)
    {
        // The push order is the order in which the script receives the values, so x must go first
        // and z last.
        call.Push(v.X);
        call.Push(v.Y);
        call.Push(v.Z);
        // The count must match the pushes above. Both callers are declared HostResults.Many and
        // hand this number back as their own result count.
        return 3;
    }
}
