using System.Numerics;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Text;
using Orvel.Engine.UI;

namespace Orvel.Client.Startup;

/// <summary>
/// The screen shown when the game cannot start at all (no readable settings, no usable data folder, content that
/// cannot be opened): the reason in plain words and a Quit button. The program then exits non-zero.
/// </summary>
/// <remarks>
/// It is built in code, not from content, because the failure may be that the content cannot be read. Its texts
/// are English for the same reason: the localisation file may be out of reach too.
/// </remarks>
public static class StartupFailure
{
    public const string OBJECT_NAME = "StartupFailure";

    public const string TITLE = "The game cannot start";

    /// <summary>Logs the reason, records the failure and shows it; a second failure only adds its log line.</summary>
    public static void Show(GameEngine engine, string reason)
    {
        engine.Log.Error($"the game cannot start: {reason}");
        var first = engine.Application.FailureReason is null;
        engine.Application.Fail(reason);
        if (first)
        {
            Build(engine, reason);
        }
    }

    private static void Build(GameEngine engine, string reason)
    {
        var root = engine.CreateObject(OBJECT_NAME);
        root.KeepAcrossSceneLoads();
        root.AddComponent<RectNode>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        canvas.ReferenceResolution = new Vector2(1280, 800);
        canvas.MatchWidthOrHeight = 0.5f;

        var shade = Element(engine, "Shade", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        shade.Color = new Color(0.08f, 0.09f, 0.12f);

        Label(engine, "Title", root, new Vector2(0, 120), new Vector2(1000, 70), TITLE, 44);
        var text = Label(engine, "Reason", root, new Vector2(0, 0), new Vector2(1000, 160), reason, 24);
        text.Wrap = true;

        var button = Element(engine, "Quit", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 60), new Vector2(0, -140));
        button.AddComponent<Image>().Color = new Color(0.2f, 0.5f, 0.92f);
        var quit = button.AddComponent<Button>();
        quit.Clicked.Add(engine.Application.Quit);
        Label(engine, "Text", button, Vector2.Zero, Vector2.Zero, "Quit", 28, stretch: true);
    }

    private static TextLabel Label(GameEngine engine, string name, SceneObject parent, Vector2 position, Vector2 size, string text, float fontSize, bool stretch = false)
    {
        var element = stretch
            ? Element(engine, name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero)
            : Element(engine, name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, position);
        var label = element.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return label;
    }

    private static SceneObject Element(GameEngine engine, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var element = engine.CreateObject(name, parent.Node);
        element.AddComponent<RectNode>().SetLayout(anchorMin, anchorMax, size, position);
        return element;
    }
}
