/*
 * Builds the script-facing UI types once, when the class's static fields are initialised. A
 * function entry ties a script name, an argument count and a result kind to a lambda that reads
 * its arguments from the ScriptCall, runs the UI operation and returns how many values it pushed.
 * Void operations go through Done and vectors through Three, so the returned count and the
 * declared HostResults have to agree. Failures leave as exceptions, which HostFunctions.Call turns
 * into a marker and message for the Lua wrapper to raise.
 */
using Orvel.Client.Lua.Binding;
using Orvel.Client.UI;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// The UI helpers as scripts see them: <c>ComponentExtension</c> and <c>SceneObjectExtension</c> (static functions),
/// and the members of <c>ClickEventTriggerListener</c> and <c>LinkSpriteText</c>.
/// </summary>
internal static class UIBindings
{
    /// <summary>
    /// Argument counts include the node, so SetPosition declares 4 for the node, x, y and z.
    /// SetColor declares -1 because its alpha may be left out: SetColor(node, 1, 0, 0) uses an
    /// alpha of 1. The position getters are Many, since a single-result wrapper would hand the
    /// script x alone. Arguments are read before the helper is entered, so one that fails to
    /// convert throws with the UI untouched. Listener entries read the script's function as the
    /// delegate type the helper expects, such as Action&lt;int&gt; for dropdowns and
    /// Action&lt;bool&gt; for toggles.
    /// </summary>
    public static readonly ScriptType ComponentExtensionType = new ScriptTypeBuilder<object>("ComponentExtension")
        .Static("FindEx", 2, HostResults.One, static call => call.Push(ComponentExtension.FindEx(N(call), call.String(2))))
        .Static("SetName", 2, HostResults.None, static call => Done(() => ComponentExtension.SetName(N(call), call.String(2))))
        .Static("SetVisible", 2, HostResults.None, static call => Done(() => ComponentExtension.SetVisible(N(call), call.Bool(2))))
        .Static("GetVisible", 1, HostResults.One, static call => call.Push(ComponentExtension.GetVisible(N(call))))
        .Static("Clone", 2, HostResults.One, static call => call.Push(ComponentExtension.Clone(N(call), call.Object<Node>(2))))
        .Static("SetParent", 2, HostResults.None, static call => Done(() => ComponentExtension.SetParent(N(call), call.OptionalObject<Node>(2))))
        .Static("SetLocalPosition", 4, HostResults.None, static call => Done(() => ComponentExtension.SetLocalPosition(N(call), call.Float(2), call.Float(3), call.Float(4))))
        .Static("SetPosition", 4, HostResults.None, static call => Done(() => ComponentExtension.SetPosition(N(call), call.Float(2), call.Float(3), call.Float(4))))
        .Static("GetLocalPosition", 1, HostResults.Many, static call => Three(call, ComponentExtension.GetLocalPosition(N(call))))
        .Static("GetPosition", 1, HostResults.Many, static call => Three(call, ComponentExtension.GetPosition(N(call))))
        .Static("SetInteractable", 2, HostResults.None, static call => Done(() => ComponentExtension.SetInteractable(N(call), call.Bool(2))))
        .Static("SetGridColumn", 2, HostResults.None, static call => Done(() => ComponentExtension.SetGridColumn(N(call), call.Int(2))))
        .Static("AddClick", 2, HostResults.None, static call => Done(() => ComponentExtension.AddClick(N(call), call.Read<Action>(2))))
        .Static("GetText", 1, HostResults.One, static call => call.Push(ComponentExtension.GetText(N(call))))
        .Static("SetText", 2, HostResults.None, static call => Done(() => ComponentExtension.SetText(N(call), call.String(2))))
        .Static("SetColor", -1, HostResults.None, static call =>
            Done(() => ComponentExtension.SetColor(N(call), call.Float(2), call.Float(3), call.Float(4), call.IsMissing(5) ? 1f : call.Float(5))))
        .Static("SetAlpha", 2, HostResults.None, static call => Done(() => ComponentExtension.SetAlpha(N(call), call.Float(2))))
        .Static("SetFillAmount", 2, HostResults.None, static call => Done(() => ComponentExtension.SetFillAmount(N(call), call.Float(2))))
        .Static("EnableRaycast", 2, HostResults.None, static call => Done(() => ComponentExtension.EnableRaycast(N(call), call.Bool(2))))
        .Static("SetSiblingIndex", 2, HostResults.None, static call => Done(() => ComponentExtension.SetSiblingIndex(N(call), call.Int(2))))
        .Static("ClearDropdown", 1, HostResults.None, static call => Done(() => ComponentExtension.ClearDropdown(N(call))))
        .Static("AddDropdownValue", 2, HostResults.None, static call => Done(() => ComponentExtension.AddDropdownValue(N(call), call.String(2))))
        .Static("AddDropdownListener", 2, HostResults.None, static call => Done(() => ComponentExtension.AddDropdownListener(N(call), call.Read<Action<int>>(2))))
        .Static("InvokeDropdown", 2, HostResults.None, static call => Done(() => ComponentExtension.InvokeDropdown(N(call), call.Int(2))))
        .Static("SetDropdownValue", 2, HostResults.None, static call => Done(() => ComponentExtension.SetDropdownValue(N(call), call.Int(2))))
        .Static("GetDropdownValue", 1, HostResults.One, static call => call.Push(ComponentExtension.GetDropdownValue(N(call))))
        .Static("AddIptListener", 2, HostResults.None, static call => Done(() => ComponentExtension.AddIptListener(N(call), call.Read<Action<string>>(2))))
        .Static("SetTextWithoutNotify", 2, HostResults.None, static call => Done(() => ComponentExtension.SetTextWithoutNotify(N(call), call.String(2))))
        .Static("SetToggleValue", 2, HostResults.None, static call => Done(() => ComponentExtension.SetToggleValue(N(call), call.Bool(2))))
        .Static("AddToggleListener", 2, HostResults.None, static call => Done(() => ComponentExtension.AddToggleListener(N(call), call.Read<Action<bool>>(2))))
        .Build();

    /// <summary>
    /// The plain colour entries take a Graphic, while their Recursively forms take the SceneObject
    /// at the top of the tree, so a script cannot swap one for the other with the same argument.
    /// IsNull reads its argument with OptionalObject because an absent object is the case it is
    /// asked about. Clone has a fixed count of 3, so Clone(source) still reaches the host with
    /// three arguments, the last two nil.
    /// </summary>
    public static readonly ScriptType SceneObjectExtensionType = new ScriptTypeBuilder<object>("SceneObjectExtension")
        .Static("IsNull", 1, HostResults.One, static call => call.Push(SceneObjectExtension.IsNull(call.OptionalObject<SceneObject>(1))))
        .Static("Clone", 3, HostResults.One, static call =>
            call.Push(SceneObjectExtension.Clone(call.Object<SceneObject>(1), call.OptionalObject<SceneObject>(2), call.Bool(3))))
        .Static("SetLayerRecursively", 2, HostResults.One, static call => call.Push(SceneObjectExtension.SetLayerRecursively(call.Object<SceneObject>(1), call.Int(2))))
        .Static("SetBlack", 1, HostResults.None, static call => Done(() => SceneObjectExtension.SetBlack(call.Object<Graphic>(1))))
        .Static("RevertBlack", 1, HostResults.None, static call => Done(() => SceneObjectExtension.RevertBlack(call.Object<Graphic>(1))))
        .Static("SetGray", 1, HostResults.None, static call => Done(() => SceneObjectExtension.SetGray(call.Object<Graphic>(1))))
        .Static("RevertGray", 1, HostResults.None, static call => Done(() => SceneObjectExtension.RevertGray(call.Object<Graphic>(1))))
        .Static("SetBlackRecursively", 1, HostResults.None, static call => Done(() => SceneObjectExtension.SetBlackRecursively(call.Object<SceneObject>(1))))
        .Static("RevertBlackRecursively", 1, HostResults.None, static call => Done(() => SceneObjectExtension.RevertBlackRecursively(call.Object<SceneObject>(1))))
        .Static("SetGrayRecursively", 1, HostResults.None, static call => Done(() => SceneObjectExtension.SetGrayRecursively(call.Object<SceneObject>(1))))
        .Static("RevertGrayRecursively", 1, HostResults.None, static call => Done(() => SceneObjectExtension.RevertGrayRecursively(call.Object<SceneObject>(1))))
        .Build();

    /// <summary>
    /// For the instance methods argument 1 is the listener itself: listener:SetTouchEnable(true)
    /// arrives with the listener at 1 and true at 2, hence the count of 2. Get is static, so its
    /// argument 1 is the node instead. Assigning a callback property such as onClick replaces the
    /// value held there. IsPressd has no setter and can only be read. DoubleClickInterval and
    /// LongPressDelayTime are static, so a script that writes one changes it for all listeners.
    /// </summary>
    public static readonly ScriptType ClickListenerType = new ScriptTypeBuilder<ClickEventTriggerListener>("ClickEventTriggerListener", SceneBindings.ComponentBase)
        .Static("Get", 1, HostResults.One, static call => call.Push(ClickEventTriggerListener.Get(call.Object<Node>(1))))
        .Property("onClick", l => l.onClick, (l, v) => l.onClick = v)
        .Property("onDoubleClick", l => l.onDoubleClick, (l, v) => l.onDoubleClick = v)
        .Property("onTouchDown", l => l.onTouchDown, (l, v) => l.onTouchDown = v)
        .Property("onTouchUp", l => l.onTouchUp, (l, v) => l.onTouchUp = v)
        .Property("onMove", l => l.onMove, (l, v) => l.onMove = v)
        .Property("onLongPress", l => l.onLongPress, (l, v) => l.onLongPress = v)
        .Property("onLongPressEnd", l => l.onLongPressEnd, (l, v) => l.onLongPressEnd = v)
        .Property("touchEnable", l => l.touchEnable, (l, v) => l.touchEnable = v)
        .Property("touchNextLayerEnable", l => l.touchNextLayerEnable, (l, v) => l.touchNextLayerEnable = v)
        .Property("touchNextLayerTag", l => l.touchNextLayerTag, (l, v) => l.touchNextLayerTag = v)
        .Property("longPressDistance", l => l.longPressDistance, (l, v) => l.longPressDistance = v)
        .Property("LongPressInvokeRepeatTime", l => l.LongPressInvokeRepeatTime, (l, v) => l.LongPressInvokeRepeatTime = v)
        .Property("IsPressd", l => l.IsPressd)
        .Method("SetTouchEnable", 2, HostResults.None, static call => Done(() => call.Self<ClickEventTriggerListener>().SetTouchEnable(call.Bool(2))))
        .Method("SetDisabledState", 2, HostResults.None, static call => Done(() => call.Self<ClickEventTriggerListener>().SetDisabledState(call.Bool(2))))
        .StaticProperty("DoubleClickInterval", static () => ClickEventTriggerListener.DoubleClickInterval, static v => ClickEventTriggerListener.DoubleClickInterval = v)
        .StaticProperty("LongPressDelayTime", static () => ClickEventTriggerListener.LongPressDelayTime, static v => ClickEventTriggerListener.LongPressDelayTime = v)
        .Build();

    /// <summary>
    /// Listeners are Action&lt;string&gt;, matching the one string that Invoke passes on. The
    /// counts include the event itself, which is why RemoveAllListeners declares 1 although a
    /// script writes nothing between the parentheses.
    /// </summary>
    public static readonly ScriptType LinkClickEventType = new ScriptTypeBuilder<LinkClickEvent>("LinkClickEvent")
        .Method("AddListener", 2, HostResults.None, static call => Done(() => call.Self<LinkClickEvent>().AddListener(call.Read<Action<string>>(2))))
        .Method("RemoveAllListeners", 1, HostResults.None, static call => Done(() => call.Self<LinkClickEvent>().RemoveAllListeners()))
        .Method("Invoke", 2, HostResults.None, static call => Done(() => call.Self<LinkClickEvent>().Invoke(call.String(2))))
        .Build();

    /// <summary>
    /// The two link events have getters only: a script works with the event it reads and cannot put
    /// another in its place. originText is read-only too, so text is the property through which
    /// scripts change the content.
    /// </summary>
    public static readonly ScriptType LinkSpriteTextType = new ScriptTypeBuilder<LinkSpriteText>("LinkSpriteText", SceneBindings.ComponentBase)
        .Property("text", t => t.Text, (t, v) => t.Text = v)
        .Property("originText", t => t.OriginText)
        .Property("customLinkColor", t => t.customLinkColor, (t, v) => t.customLinkColor = v)
        .Property("onLinkClick", t => t.onLinkClick)
        .Property("onLinkDown", t => t.onLinkDown)
        .Method("SetLinkColor", 2, HostResults.None, static call => Done(() => call.Self<LinkSpriteText>().SetLinkColor(call.String(2))))
        .Build();

    /// <summary>
    /// Fixes the target node at argument 1 for the ComponentExtension entries, which is why their
    /// own arguments start at 2.
    /// </summary>
    private static Node N(ScriptCall call) => call.Object<Node>(1);

    /// <summary>
    /// Adapts an operation without a result to the int that HostFunction must return. Callers pass
    /// a lambda that captures the call, so the arguments are read inside the action, not before
    /// Done is entered.
    /// </summary>
    private static int Done(Action action)
    {
        // Runs at once, while the call's arguments are still on the Lua stack. An exception skips
        // the return and travels on to HostFunctions.Call.
        action();
        // Nothing was pushed, so the wrapper sees nil as first result, which differs from the
        // failure marker.
        return 0;
    }

    /// <summary>
    /// Hands a vector to Lua as three separate numbers instead of a table, so a script writes local
    /// x, y, z = ComponentExtension.GetPosition(node).
    /// </summary>
    private static int Three(ScriptCall call, (float X, float Y, float Z) v)
    {
        // Push order is result order: (1, 2, 3) reaches the script as x = 1, y = 2, z = 3. The
        // value Push returns is ignored, as the total is given at the end.
        call.Push(v.X);
        call.Push(v.Y);
        call.Push(v.Z);
        // Has to equal the number of pushes above. Lua takes that many values from the top of the
        // stack, so a 2 here would return y and z and lose x.
        return 3;
    }
}
