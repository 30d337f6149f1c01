/*
 * Describes the UI components to Lua by pairing script names with C# lambdas in static ScriptType
 * fields. In a static function argument 1 is the first parameter, but in a method it is the object
 * itself, so a method's own arguments start at 2 and its declared count includes the object.
 * Register reads these fields and gives three of the types a global name. Lists of animation ids
 * take a longer path, through AnimationIds and AnimationId, because the tables a script passes
 * must be released after reading.
 */
using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>
/// The UI components as scripts see them: <c>SceneObjectExtension</c> (static functions), the members of
/// <c>ClickEventTriggerListener</c> and <c>LinkSpriteText</c>, and the authored members of the small widgets.
/// </summary>
internal static class UIBindings
{
    /// <summary>
    /// Built for object because a static class cannot be a type argument in C#, and the entries
    /// need no instance. IsNull reads its argument through OptionalObject since null is a case it
    /// must answer, and Clone does the same for its parent, where null means that the copy gets no
    /// parent node.
    /// </summary>
    public static readonly ScriptType SceneObjectExtensionType = new ScriptTypeBuilder<object>("SceneObjectExtension")
        .Static("IsNull", 1, HostResults.One, static call => call.Push(SceneObjectExtension.IsNull(call.OptionalObject<SceneObject>(1))))
        .Static("Clone", 3, HostResults.One, static call =>
            call.Push(SceneObjectExtension.Clone(call.Object<SceneObject>(1), call.OptionalObject<SceneObject>(2), call.Bool(3))))
        .Static("SetLayerRecursively", 2, HostResults.One, static call => call.Push(SceneObjectExtension.SetLayerRecursively(call.Object<SceneObject>(1), call.Int(2))))
        .Static("SetBlack", 1, static call => SceneObjectExtension.SetBlack(call.Object<Graphic>(1)))
        .Static("RevertBlack", 1, static call => SceneObjectExtension.RevertBlack(call.Object<Graphic>(1)))
        .Static("SetGray", 1, static call => SceneObjectExtension.SetGray(call.Object<Graphic>(1)))
        .Static("RevertGray", 1, static call => SceneObjectExtension.RevertGray(call.Object<Graphic>(1)))
        .Static("SetBlackRecursively", 1, static call => SceneObjectExtension.SetBlackRecursively(call.Object<SceneObject>(1)))
        .Static("RevertBlackRecursively", 1, static call => SceneObjectExtension.RevertBlackRecursively(call.Object<SceneObject>(1)))
        .Static("SetGrayRecursively", 1, static call => SceneObjectExtension.SetGrayRecursively(call.Object<SceneObject>(1)))
        .Static("RevertGrayRecursively", 1, static call => SceneObjectExtension.RevertGrayRecursively(call.Object<SceneObject>(1)))
        .Build();

    /// <summary>
    /// The strings are the names scripts use, so a spelling such as IsPressd must change together
    /// with the scripts. IsPressd has a getter only and is read-only to them. DoubleClickInterval
    /// and LongPressDelayTime are static, so a script that sets one changes it for all listeners at
    /// once.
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
        .Method("SetTouchEnable", 2, static call => call.Self<ClickEventTriggerListener>().SetTouchEnable(call.Bool(2)))
        .Method("SetDisabledState", 2, static call => call.Self<ClickEventTriggerListener>().SetDisabledState(call.Bool(2)))
        .StaticProperty("DoubleClickInterval", static () => ClickEventTriggerListener.DoubleClickInterval, static v => ClickEventTriggerListener.DoubleClickInterval = v)
        .StaticProperty("LongPressDelayTime", static () => ClickEventTriggerListener.LongPressDelayTime, static v => ClickEventTriggerListener.LongPressDelayTime = v)
        .Build();

    /// <summary>
    /// AddListener reads the script's function as an Action&lt;string&gt;, so a listener receives
    /// one string. Invoke lets a script raise the event itself with a string of its choice.
    /// </summary>
    public static readonly ScriptType LinkClickEventType = new ScriptTypeBuilder<LinkClickEvent>("LinkClickEvent")
        .Method("AddListener", 2, static call => call.Self<LinkClickEvent>().AddListener(call.Read<Action<string>>(2)))
        .Method("RemoveAllListeners", 1, static call => call.Self<LinkClickEvent>().RemoveAllListeners())
        .Method("Invoke", 2, static call => call.Self<LinkClickEvent>().Invoke(call.String(2)))
        .Build();

    /// <summary>
    /// The two link events have getters only: scripts add listeners to the existing event objects
    /// and cannot put others in their place. originText is read-only as well, while text can be
    /// set.
    /// </summary>
    public static readonly ScriptType LinkSpriteTextType = new ScriptTypeBuilder<LinkSpriteText>("LinkSpriteText", SceneBindings.ComponentBase)
        .Property("text", t => t.Text, (t, v) => t.Text = v)
        .Property("originText", t => t.OriginText)
        .Property("customLinkColor", t => t.customLinkColor, (t, v) => t.customLinkColor = v)
        .Property("onLinkClick", t => t.onLinkClick)
        .Property("onLinkDown", t => t.onLinkDown)
        .Method("SetLinkColor", 2, static call => call.Self<LinkSpriteText>().SetLinkColor(call.String(2)))
        .Build();

    public static readonly ScriptType ClickPreventerType = new ScriptTypeBuilder<ClickPreventer>("ClickPreventer", SceneBindings.ComponentBase)
        .Property("button", static c => c.button, static (c, v) => c.button = v)
        .Property("interval", static c => c.interval, static (c, v) => c.interval = v)
        .Build();

    /// <summary>
    /// A null id is stored as an empty string, so id does not become null through a script.
    /// </summary>
    public static readonly ScriptType AnimationIdType = new ScriptTypeBuilder<AnimationIdProperty>("AnimationIdProperty")
        .Property("id", static a => a.id, static (a, v) => a.id = v ?? "")
        .Build();

    /// <remarks>
    /// Scripts read the entries, each with its <c>id</c> (<c>tp.AnimationIds[1].id</c>, writable in place), and write
    /// a sequence of entries, of <c>{ id = "…" }</c> tables or of plain id strings.
    /// </remarks>
    public static readonly ScriptType TweenPlayType = new ScriptTypeBuilder<TweenPlay>("TweenPlay", SceneBindings.ComponentBase)
        .Property(
            "AnimationIds",
            static t => t.AnimationIds.ToArray<object?>(),
            static (t, entries) => t.AnimationIds = AnimationIds(entries ?? []))
        .Build();

    /// <summary>
    /// The wait is built from this value when the hiding task starts, so a change made during a
    /// running wait takes effect the next time the object is shown.
    /// </summary>
    public static readonly ScriptType TweenRestartOnShowType = new ScriptTypeBuilder<TweenRestartOnShow>("TweenRestartOnShow", SceneBindings.ComponentBase)
        .Property("AutoDisableAfterSeconds", static t => t.AutoDisableAfterSeconds, static (t, v) => t.AutoDisableAfterSeconds = v)
        .Build();

    /// <summary>
    /// mode is a plain integer here: 1 follows in each frame, 2 follows after the updates, and
    /// other values do not follow past the first frame. The component reads both members anew each
    /// time, so a script can change them while it runs.
    /// </summary>
    public static readonly ScriptType PositionSynchronizerType = new ScriptTypeBuilder<PositionSynchronizer>("PositionSynchronizer", SceneBindings.ComponentBase)
        .Property("host", static p => p.host, static (p, v) => p.host = v)
        .Property("mode", static p => p.mode, static (p, v) => p.mode = v)
        .Build();

    /// <remarks>Setting a name the atlas lacks fails with an error at the script's line.</remarks>
    public static readonly ScriptType SpriteAtlasSwitcherType = new ScriptTypeBuilder<SpriteAtlasSwitcher>("SpriteAtlasSwitcher", SceneBindings.ComponentBase)
        .Property("Atlas", static s => s.Atlas, static (s, v) => s.Atlas = v)
        .Property("SpriteName", static s => s.SpriteName, static (s, v) => s.SpriteName = v)
        .Build();

    /// <remarks><c>clip:Clip(x, y)</c> moves the window; <c>clip:Clip()</c> applies the current offsets again.</remarks>
    public static readonly ScriptType SpriteClipType = new ScriptTypeBuilder<SpriteClip>("SpriteClip", SceneBindings.ComponentBase)
        .Property("offsetX", static c => c.offsetX, static (c, v) => c.offsetX = v)
        .Property("offsetY", static c => c.offsetY, static (c, v) => c.offsetY = v)
        .Method("Clip", 3, static call =>
        {
            var clip = call.Self<SpriteClip>();
            // Both offsets must be missing to reuse the stored ones. A call such as clip:Clip(10)
            // still goes to the other branch, where argument 3 is read although it was not given.
            if (call.IsMissing(2) && call.IsMissing(3))
            {
                clip.Clip();
            }
            else
            {
                clip.Clip(call.Float(2), call.Float(3));
            }
        })
        .Build();

    /// <summary>
    /// The setters only write fields. After changing KernelSize, BlurSigma or BlurSize a script has
    /// to call UpdateMaterial, or enable the component again, before the shader sees the new
    /// values. GaussianWeights has no setter because UpdateMaterial computes its content.
    /// </summary>
    public static readonly ScriptType GaussianBlurType = new ScriptTypeBuilder<UIImageGaussianBlur>("UIImageGaussianBlur", SceneBindings.ComponentBase)
        .Property("KernelSize", static b => b.KernelSize, static (b, v) => b.KernelSize = v)
        .Property("BlurSigma", static b => b.BlurSigma, static (b, v) => b.BlurSigma = v)
        .Property("BlurSize", static b => b.BlurSize, static (b, v) => b.BlurSize = v)
        .Property("image", static b => b.image, static (b, v) => b.image = v)
        .Property("GaussianWeights", static b => b.GaussianWeights)
        .Method("UpdateMaterial", 1, static call => call.Self<UIImageGaussianBlur>().UpdateMaterial())
        .Build();

    /// <summary>
    /// mesh has no setter for scripts, and it stays null until the component is first enabled
    /// unless C# code sets it. The callback takes no arguments, so a script reads mesh inside it to
    /// get at the copy just made.
    /// </summary>
    public static readonly ScriptType MeshDebuggerType = new ScriptTypeBuilder<MeshDebuggerProxyUI>("MeshDebuggerProxyUI", SceneBindings.ComponentBase)
        .Property("mesh", static m => m.mesh)
        .Property("callback", static m => m.callback, static (m, v) => m.callback = v)
        .Build();

    /// <summary>
    /// The descriptions are static and shared by the process, but the global names belong to the
    /// environment passed in, so each environment needs its own call.
    /// </summary>
    public static void Register(LuaEnv env, LuaTable engine)
    {
        // These types get no global name here. Reading their static fields makes the runtime
        // initialise the class, which runs the Build calls above.
        _ = (LinkClickEventType, ClickPreventerType, AnimationIdType, TweenPlayType, TweenRestartOnShowType, PositionSynchronizerType);
        _ = (SpriteAtlasSwitcherType, SpriteClipType, GaussianBlurType, MeshDebuggerType);
        env.SetGlobalType("SceneObjectExtension", SceneObjectExtensionType);
        env.SetGlobalType("ClickEventTriggerListener", ClickListenerType);
        env.SetGlobalType("LinkSpriteText", LinkSpriteTextType);
    }

    /// <summary>The entries of a sequence a script set as a list of animation ids; the tables in it are let go.</summary>
    private static List<AnimationIdProperty> AnimationIds(object?[] entries)
    {
        // The tables are released whether the conversion succeeds or throws. When an entry is
        // refused, the exception leaves before the property setter assigns, so the component keeps
        // its former list.
        try
        {
            // The spread runs the whole Select here, while the tables are still held. Returning
            // the lazy sequence would read them only after the finally block had disposed them.
            return [.. entries.Select(AnimationId)];
        }
        finally
        {
            // Walks all entries, including those after one that was refused. Entries that are not
            // a LuaRef, such as strings, become null in the cast and are skipped.
            foreach (var entry in entries)
            {
                (entry as LuaRef)?.Dispose();
            }
        }
    }

    /// <summary>
    /// For a sequence of an existing entry, "open" and { id = "close" }, the first is put in the
    /// list as it is, and the other two become new entries with the ids open and close. A null
    /// entry, a number, or a table without a string id reaches the last arm and throws.
    /// </summary>
    private static AnimationIdProperty AnimationId(object? entry) => entry switch
    {
        AnimationIdProperty property => property,
        string id => new AnimationIdProperty { id = id },
        LuaTable table when table.TryGet<string>("id", out var id) && id is not null => new AnimationIdProperty { id = id },
        _ => throw new ScriptArgumentException(2, "animation ids are strings or entries with a string 'id'"),
    };
}
