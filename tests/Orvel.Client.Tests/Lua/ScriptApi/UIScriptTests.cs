/*
 * Drives engine UI, tween and network features from Lua snippets and checks the outcome on both
 * the Lua and the C# side. Each test makes its own host, builds a small scene in C#, then runs a
 * snippet that finds the objects by name and hands its return values back as an array. Lua globals
 * outlive one TestHost.Run call, so some tests fill a table in one snippet and read it in a later
 * one, with frames or C# changes in between. Layout, input, tweens and connection events move on
 * while the host runs frames.
 */
using System.Numerics;
using Orvel.Client.Lua;
using Orvel.Client.Net;
using Orvel.Client.UI;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.Lua.ScriptApi;

public sealed class UIScriptTests
{
    /// <summary>
    /// The path given to FindEx is trimmed and split at the dot, and the search starts below the
    /// node passed in: from 'Panel', '  panel.title ' reaches the child 'panel' and then 'title'.
    /// </summary>
    [Fact]
    public void Node_helpers_find_reparent_and_read_texts_and_colours_with_plain_values()
    {
        using var host = L2UScriptTests.Host();
        var panel = host.Engine.CreateObject("Panel");
        var title = host.Engine.CreateObject("title", host.Engine.CreateObject("panel", panel.Node).Node);
        title.AddComponent<TextLabel>().Text = "Hi";
        var moved = host.Engine.CreateObject("Moved");
        // Scale, rotation and position all differ from their defaults, so the checks can tell that
        // SetParent resets each of them: scale 1, no rotation, position 0.
        moved.Node.LocalScale = new Vector3(2, 2, 2);
        moved.Node.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        moved.Node.Position = new Vector3(5, 5, 5);
        // The alpha of 0.2 matters: SetColor is given three numbers, and the colour must end with
        // alpha 1 instead of keeping the old value.
        host.Engine.CreateObject("Empty").AddComponent<Image>().Color = new Color(0, 0, 0, 0.2f);

        var results = TestHost.Run("""
            local CE = ComponentExtension
            local root = Engine.SceneObject.Find('Panel').node
            local title = CE.FindEx(root, '  panel.title ')
            CE.SetText(title, 'Hello')
            local moved = Engine.SceneObject.Find('Moved').node
            CE.SetParent(moved, root)
            local x, y, z = CE.GetPosition(moved)
            local empty = Engine.SceneObject.Find('Empty').node
            CE.SetColor(empty, 1, 0.5, 0)
            CE.SetVisible(title, false)
            return CE.GetText(title), CE.GetText(root), x, y, z, CE.GetVisible(title), moved.localScale.x
            """);

        // Lua floats come back as double, so the coordinates are compared with 0.0. The empty
        // string belongs to the root, which has no TextLabel: reading its text gives "" rather
        // than an error.
        Assert.Equal(["Hello", "", 0.0, 0.0, 0.0, false, 1.0], results);
        Assert.Equal(Quaternion.Identity, moved.Node.LocalRotation);
        Assert.Equal(new Color(1, 0.5f, 0, 1), host.Engine.Find("Empty")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_script_places_a_UI_element_by_its_anchored_position_which_the_layout_keeps()
    {
        using var host = L2UScriptTests.Host();
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<RectNode>().SizeDelta = new Vector2(400, 300);
        canvas.AddComponent<Canvas>();
        var bar = host.Engine.CreateObject("Bar", canvas.Node);
        bar.AddComponent<RectNode>().SizeDelta = new Vector2(100, 10);
        var plain = host.Engine.CreateObject("Plain", canvas.Node);
        // This node has no RectNode, so the anchored-position call below must neither fail nor
        // move it from (1, 2, 3).
        plain.Node.LocalPosition = new Vector3(1, 2, 3);

        TestHost.Run("""
            ComponentExtension.SetAnchoredPosition(Engine.SceneObject.Find('Bar').node, 120, -40)
            Engine.SceneObject.Find('Plain').node:SetAnchoredPosition(7, 7)
            """);
        // The frames run after the script, so a layout pass that overwrote the new position would
        // show up in the checks.
        host.Frames(2);

        Assert.Equal(new Vector2(120, -40), bar.GetComponent<RectNode>()!.AnchoredPosition);
        Assert.Equal(new Vector2(120, -40), new Vector2(bar.Node.LocalPosition.X, bar.Node.LocalPosition.Y));
        Assert.Equal(new Vector3(1, 2, 3), plain.Node.LocalPosition);
    }

    [Fact]
    public void Widgets_on_a_node_are_driven_with_listeners_that_are_script_functions()
    {
        using var host = L2UScriptTests.Host();
        var form = host.Engine.CreateObject("Form");
        form.AddComponent<Dropdown>();
        var toggle = host.Engine.CreateObject("Toggle").AddComponent<Toggle>();

        // InvokeDropdown calls the listener with index 1, while SetDropdownValue and
        // SetToggleValue add no entry, so the list holds a single 'drop 1' and no 'toggle true'.
        // Asking the toggle's node for a dropdown value raises an error, which pcall turns into
        // false.
        var results = TestHost.Run("""
            local CE = ComponentExtension
            local form = Engine.SceneObject.Find('Form').node
            local seen = {}
            CE.ClearDropdown(form)
            CE.AddDropdownValue(form, 'easy')
            CE.AddDropdownValue(form, 'hard')
            CE.AddDropdownListener(form, function(i) seen[#seen + 1] = 'drop ' .. i end)
            CE.InvokeDropdown(form, 1)
            CE.SetDropdownValue(form, 1)
            local toggle = Engine.SceneObject.Find('Toggle').node
            CE.AddToggleListener(toggle, function(on) seen[#seen + 1] = 'toggle ' .. tostring(on) end)
            CE.SetToggleValue(toggle, true)
            local missing = pcall(CE.GetDropdownValue, toggle)
            return table.concat(seen, ','), CE.GetDropdownValue(form), missing
            """);

        Assert.Equal(["drop 1", 1L, false], results);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void A_slider_is_set_quietly_read_and_heard_when_the_player_moves_it()
    {
        using var host = L2UScriptTests.Host();
        var bar = host.Engine.CreateObject("Volume").AddComponent<Scrollbar>();
        // The heard table has to be a global, because the second snippet reads it and a local
        // would end with this one.
        TestHost.Run("""
            heard = {}
            local volume = Engine.SceneObject.Find('Volume').node
            volume:AddSliderListener(function(v) heard[#heard + 1] = string.format('%.2f', v) end)
            ComponentExtension.SetSliderValue(volume, 0.4)
            """);
        Assert.Equal(0.4f, bar.Value);

        // What a drag of the handle does.
        bar.Value = 0.75f;

        // Setting 3 is clamped to 1, and 0/0 (not a number) raises an error and leaves that 1 in
        // place. A node without a Scrollbar raises one too. Values set through SetSliderValue do
        // not reach the listener, so heard holds just the 0.75 assigned from C#.
        var results = TestHost.Run("""
            local volume = Engine.SceneObject.Find('Volume').node
            local read = ComponentExtension.GetSliderValue(volume)
            ComponentExtension.SetSliderValue(volume, 3)
            local high = volume:GetSliderValue()
            local nan = pcall(ComponentExtension.SetSliderValue, volume, 0/0)
            local plain = pcall(ComponentExtension.GetSliderValue, Engine.SceneObject.New('Plain').node)
            return table.concat(heard, ','), read, high, nan, plain
            """);

        // 0.75 has an exact float form, so it equals the double that Lua returns. 0.4 has none,
        // which is why it is compared as a float above.
        Assert.Equal<object?>(["0.75", 0.75, 1.0, false, false], results);
        Assert.Equal(1f, bar.Value);
    }

    [Fact]
    public void A_click_callback_from_a_script_makes_an_empty_node_clickable_and_a_second_one_replaces_it()
    {
        using var host = L2UScriptTests.Host();
        // On an 800 by 600 screen the press point (400, 300) is the middle, where the 100 by 100
        // element lies.
        host.Engine.Device.SetScreenSize(800, 600);
        var canvas = host.Engine.CreateObject("Canvas").AddComponent<Canvas>();
        host.Engine.CreateObject("Hit", canvas.Node).AddComponent<RectNode>().SizeDelta = new Vector2(100, 100);
        // The second AddClick replaces the first callback, so 'first' is missing from the result.
        // The long-press handler goes on the listener that Get returns for the same node, and it
        // receives a running count.
        TestHost.Run("""
            clicks = {}
            local hit = Engine.SceneObject.Find('Hit').node
            ComponentExtension.AddClick(hit, function() clicks[#clicks + 1] = 'first' end)
            ComponentExtension.AddClick(hit, function() clicks[#clicks + 1] = 'second' end)
            local listener = ClickEventTriggerListener.Get(hit)
            listener.onLongPress = function(n) clicks[#clicks + 1] = 'long ' .. n end
            """);
        host.Frames(1);

        // This press is let go in the next frame and counts as a click.
        Press(host, new Vector2(400, 300));
        host.Frames(1, d => d.ReleaseButton(MouseButton.Left));
        // This press stays down for ten frames, long enough for the long-press handler to fire
        // with 1 and then 2. Its release adds no second click.
        Press(host, new Vector2(400, 300));
        host.Frames(9);
        host.Frames(1, d => d.ReleaseButton(MouseButton.Left));

        Assert.Equal(["second,long 1,long 2"], TestHost.Run("return table.concat(clicks, ',')"));
        var hitObject = host.Engine.Find("Hit")!;
        // The node had nothing for the pointer to hit, so wiring the click gives it this
        // component. Its mesh has no vertices, so it adds nothing to the picture.
        Assert.NotNull(hitObject.GetComponent<NoDrawingRayCast>());
        Assert.Empty(hitObject.GetComponent<NoDrawingRayCast>()!.Mesh.Vertices);
    }

    [Fact]
    public void Link_text_gray_and_dark_marking_are_reachable_from_scripts()
    {
        using var host = L2UScriptTests.Host();
        var chat = host.Engine.CreateObject("Chat");
        chat.AddComponent<RectNode>().SizeDelta = new Vector2(400, 50);
        var text = chat.AddComponent<LinkSpriteText>();
        var icon = host.Engine.CreateObject("Icon", chat.Node).AddComponent<Image>();

        // Setting the text turns the link markup into a blue colour tag and keeps the link's name
        // in Links. The black marking is applied to the chat object and reaches the Icon below it;
        // SetGray then changes the icon's shader and leaves the black colour alone.
        var results = TestHost.Run("""
            local chat = Engine.SceneObject.Find('Chat')
            local text = chat:GetComponent('LinkSpriteText')
            local got = {}
            text.onLinkClick:AddListener(function(target) got[#got + 1] = target end)
            text.text = 'go <a link=shop>here</a>'
            text.onLinkClick:Invoke('manual')
            local icon = Engine.SceneObject.Find('Icon'):GetComponent('Image')
            SceneObjectExtension.SetBlackRecursively(chat)
            SceneObjectExtension.SetGray(icon)
            return text.text, got[1], SceneObjectExtension.IsNull(chat), SceneObjectExtension.IsNull(nil)
            """);

        Assert.Equal(["go <color=blue>here</color>", "manual", false, true], results);
        Assert.Equal(SceneObjectExtension.BLACK_COLOR, icon.Color);
        Assert.Equal(SceneObjectExtension.GRAY_SHADER_NAME, icon.Material!.ShaderName);
        Assert.Equal("shop", Assert.Single(text.Links).Name);
    }

    [Fact]
    public void Scripts_play_restart_and_kill_tweens_by_id_or_target()
    {
        using var host = L2UScriptTests.Host();
        var panel = host.Engine.CreateObject("Panel");
        var tweens = Orvel.Engine.Tween.TweenExtensions.Tweens(host.Engine);
        float fade = 0, slide = 0;
        // Without autoPlay this tween stands still during the 40 frames below, while the panel's
        // tween runs to its end.
        tweens.Add(new Orvel.Engine.Tween.Tween(null, 1, v => fade = v) { Id = "fade" }, autoPlay: false);
        tweens.Add(new Orvel.Engine.Tween.Tween(panel, 1, v => slide = v));
        host.Frames(40);

        // Play and Restart return how many tweens they matched: 1 for the id, 1 for the target
        // object, 0 for an unknown id. A table is neither and raises an error. Restart also works
        // on a tween that has ended, and puts its value back to 0 before another frame runs.
        var results = TestHost.Run("""
            local panel = Engine.SceneObject.Find('Panel')
            local played = Tweens.Play('fade')
            local restarted = Tweens.Restart(panel)
            local ok = pcall(Tweens.Play, {})
            return played, restarted, Tweens.Play('none'), ok
            """);

        Assert.Equal([1L, 1L, 0L, false], results);
        Assert.Equal(0f, slide);
        // Fifteen frames bring the fade to 0.5. The restarted slide is still under way too, so
        // Kill finds one tween for the panel.
        host.Frames(15);
        Assert.Equal(0.5f, fade, 2);
        Assert.Equal(1L, TestHost.Run("return Tweens.Kill(Engine.SceneObject.Find('Panel'))")[0]);
    }

    /// <summary>
    /// SendMsg without a connection must return with no error. The refused connect does not fail
    /// the script call either: the failure arrives as an event while frames run.
    /// </summary>
    [Fact]
    public void Sending_without_a_connection_drops_the_bytes_and_a_refused_connect_is_reported_as_an_event()
    {
        using var host = L2UScriptTests.Host();
        var port = Net.RefusedPort.Port;
        var failed = 0;
        void Failed(ConnectFailEventArgs _) => failed++;
        NetworkSystem.Instance().onConnectionFailedEvent += Failed;
        try
        {
            TestHost.Run("L2U.SendMsg('hello')");
            TestHost.Run($"L2U.ConnectToHost('127.0.0.1', {port}, function() end)");
            host.FramesUntil(() => failed > 0, "the failed event");

            Assert.Equal(1, failed);
            Assert.False(NetworkSystem.Instance().Connected);
        }
        finally
        {
            // The network system is reached through a static accessor and outlives this handler,
            // so the clean-up runs even when a check fails. Otherwise a later failed connect would
            // still call Failed.
            NetworkSystem.Instance().onConnectionFailedEvent -= Failed;
            NetworkSystem.Instance().Disconnect();
        }
    }

    /// <summary>
    /// Moves the mouse and presses the left button within one frame, then leaves it down. The
    /// caller must release it in a later frame.
    /// </summary>
    private static void Press(TestHost host, Vector2 at) => host.Frames(1, d =>
    {
        d.SetMousePosition(at);
        d.PressButton(MouseButton.Left);
    });
}
