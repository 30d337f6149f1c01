using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// The UI parts scripts build screens from templates with: texts, buttons and input fields, and <c>Engine.UI.Instantiate</c>, which
/// makes an object from a template by content path.
/// </summary>
internal static class TemplateUIBindings
{
    public static readonly ScriptType TextLabelType = new ScriptTypeBuilder<TextLabel>("TextLabel", SceneBindings.ComponentBase)
        .Property("text", static t => t.Text, static (t, v) => t.Text = v ?? "")
        .Build();

    public static readonly ScriptType ButtonType = new ScriptTypeBuilder<Button>("Button", SceneBindings.ComponentBase)
        .Property("interactable", static b => b.Interactable, static (b, v) => b.Interactable = v)
        .Method("AddClick", 2, static call => call.Self<Button>().Clicked.Add(call.Read<Action>(2)))
        .Build();

    public static readonly ScriptType InputFieldType = new ScriptTypeBuilder<InputField>("InputField", SceneBindings.ComponentBase)
        .Property("text", static f => f.Text, static (f, v) => f.Text = v ?? "")
        .Build();

    public static readonly ScriptType UIType = new ScriptTypeBuilder<object>("UI")
        .Static("Instantiate", 2, HostResults.One, static call =>
        {
            var path = call.String(1);
            var template = ClientContext.Current.Engine.Assets.Load<Template>(path) ?? throw new ScriptArgumentException(1, $"no template at {path}");
            return call.Push(ClientContext.Current.Engine.Instantiate(template, call.OptionalObject<Node>(2)));
        })
        .Build();

    /// <summary>Builds the types, so handles of these components reach scripts with their members.</summary>
    public static void EnsureBuilt() => _ = (TextLabelType, ButtonType, InputFieldType);
}
