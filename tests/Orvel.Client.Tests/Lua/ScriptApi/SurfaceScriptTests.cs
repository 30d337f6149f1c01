/*
 * Covers how host objects look from Lua: node extensions, enumerations, rows, database values,
 * tween ids, sprite components and asset loads. Each test builds its objects in C#, runs a chunk
 * that uses them as ordinary Lua methods and fields, and checks the returned values, often the C#
 * objects too. Where work finishes on a later frame, the script keeps its object in a global, the
 * test advances the host, and a second chunk reads the result. Expected error texts contain the
 * line within the chunk, so adding or moving script lines changes them.
 */
using Orvel.Client.UI;
using Orvel.Engine.Core;
using Orvel.Engine.Media;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;
using Orvel.Tests.Shared;

namespace Orvel.Client.Tests.Lua.ScriptApi;

/// <summary>Members reached as methods and fields: node extensions, rows, typed asset loads, widgets.</summary>
public sealed class SurfaceScriptTests
{
    [Fact]
    public void Component_extensions_are_methods_of_a_node_and_the_nodes_own_members_keep_their_meaning()
    {
        using var host = L2UScriptTests.Host();
        var panel = host.Engine.CreateObject("Panel");
        var label = host.Engine.CreateObject("label", host.Engine.CreateObject("box", panel.Node).Node).AddComponent<TextLabel>();
        var moved = host.Engine.CreateObject("Moved");
        moved.Node.LocalPosition = new System.Numerics.Vector3(3, 0, 0);

        // FindEx follows a dotted path and gives nil when nothing matches. SetParent is the node's
        // own method; with false it keeps the local position, so x is still 3 under the new
        // parent.
        var results = TestHost.Run("""
            local root = Engine.SceneObject.Find('Panel').node
            local label = root:FindEx('box.label')
            label:SetText('x')
            local moved = Engine.SceneObject.Find('Moved').node
            moved:SetParent(root, false)
            return label:GetText(), label:GetVisible(), moved.localPosition.x, root:FindEx('none')
            """);

        Assert.Equal(["x", true, 3.0, null], results);
        Assert.Equal("x", label.Text);
        Assert.Equal(panel.Node, moved.Node.Parent);
    }

    [Fact]
    public void Enumerations_are_tables_of_the_values_the_host_reads()
    {
        using var host = TestHost.WithLua();

        // A name the enumeration doesn't have reads as nil, not as an error.
        var results = TestHost.Run("return StartupStateType.ReadyToEnter, RequestMethod.POST, Sqlite3DataType.BLOB, StartupStateType.Nothing");

        // Integers are widened to double first, so the number compares equal whether Lua hands it
        // back as an integer or a float.
        Assert.Equal([(double)(int)Orvel.Client.Startup.StartupStateType.ReadyToEnter, "POST", "BLOB", null], results.Select(r => r is long l ? (double)l : r).ToArray());
    }

    [Fact]
    public void Rows_read_and_write_columns_as_fields_in_order_including_the_blob_row_of_L2U()
    {
        using var host = TestHost.WithLua();

        // Columns keep the order of their first write, so setting b again changes its value but
        // not its place. The table assigned to c is refused, and Count, read afterwards, is still
        // 2.
        var results = TestHost.Run("""
            local row = Row()
            row.b = 1
            row.a = 'two'
            row.b = 3
            local blob = L2U.CreateBlobRow('key', 'bytes', nil, nil)
            blob.value = 'other'
            local keys = row:Keys()
            local ok, err = pcall(function() row.c = {} end)
            return keys[1], keys[2], row.b, row.missing, row.Count, blob.id, blob.value, blob:Keys()[2], #blob:Keys(), ok, err
            """);

        Assert.Equal(
            ["b", "a", 3L, null, 2L, "key", "other", "value", 2L, false, "[string \"chunk\"]:8: bad argument #3 to 'Row[]' (a row holds strings, numbers, booleans or nil)"],
            results);
    }

    [Fact]
    public void A_row_field_of_bytes_that_are_not_text_is_stored_as_a_blob_and_read_back_unchanged_and_text_stays_text()
    {
        using var host = TestHost.WithLua();

        // The backslashes reach Lua unchanged, which turns them into bytes. The first value is 10
        // bytes that are not valid UTF-8, so it is stored as a blob; the second is valid UTF-8 and
        // stays text even though its column is declared BLOB. The same bytes also work as the key
        // for Delete.
        var results = TestHost.Run("""
            local db = SQLiteDatabase('bytes.db')
            db:Open()
            db:CreateTable('t', { Column('id', Sqlite3DataType.INTEGER, true, false, false, false), Column('v', Sqlite3DataType.BLOB, false, false, false, false) })
            local picture = '\137PNG\r\n\26\n\0\255'
            local row = Row()
            row.id = 1
            row.v = picture
            db:Insert('t', row)
            local other = Row()
            other:Set('id', 2)
            other:Set('v', 'h\195\169llo')
            db:Insert('t', other)
            local rows = db:Select('SELECT v, typeof(v) FROM t ORDER BY id')
            local deleted = db:Delete('t', 'v', picture)
            db:Dispose()
            return rows[1][1] == picture, #rows[1][1], rows[1][2], rows[2][1], rows[2][2], deleted
            """);

        Assert.Equal([true, 10L, "blob", "héllo", "text", 1L], results);
    }

    [Fact]
    public void Tween_ids_are_entries_with_an_id_and_are_set_from_entries_tables_or_strings()
    {
        using var host = TestHost.WithLua();
        var tween = host.Engine.CreateObject("t").AddComponent<TweenPlay>();
        tween.AnimationIds = [new AnimationIdProperty { id = "open" }];

        // Entries are live objects, so setting id on one changes the host's own entry. An
        // assignment may mix entries, strings and tables with an id; one bad element refuses the
        // whole list, which keeps its three entries.
        var results = TestHost.Run("""
            local tp = Engine.SceneObject.Find('t'):GetComponent('TweenPlay')
            local first = tp.AnimationIds[1].id
            tp.AnimationIds[1].id = 'opened'
            tp.AnimationIds = { tp.AnimationIds[1], 'close', { id = 'shake' } }
            local ok, err = pcall(function() tp.AnimationIds = { 'x', {} } end)
            return first, #tp.AnimationIds, ok, err
            """);

        Assert.Equal(["open", 3L, false, "[string \"chunk\"]:5: bad argument #2 to 'TweenPlay.AnimationIds' (animation ids are strings or entries with a string 'id')"], results);
        // The C# side must hold the same ids, including the one renamed through the entry.
        Assert.Equal(["opened", "close", "shake"], tween.AnimationIds.Select(a => a.id));
    }

    [Fact]
    public void A_script_makes_an_object_follow_another_moves_a_sprite_window_and_switches_atlas_sprites_by_name()
    {
        using var host = TestHost.WithLua();
        var texture = new Texture2D(256, 256);
        var leader = host.Engine.CreateObject("Leader");
        leader.Node.Position = new System.Numerics.Vector3(10, 0, 0);
        var map = Element(host, "Map", new System.Numerics.Vector2(100, 50));
        map.GetComponent<Image>()!.Sprite = Sprite.Whole(texture, "map");
        map.AddComponent<SpriteClip>();
        var icon = Element(host, "Icon", new System.Numerics.Vector2(32, 32));
        // The atlas holds only shield, so asking for bow has to raise.
        icon.AddComponent<SpriteAtlasSwitcher>().Atlas = new SpriteAtlas("icons", [new Sprite(texture, new Rect(32, 0, 32, 32), System.Numerics.Vector2.One / 2, name: "shield")]);
        host.Frames();

        // The follower is global because the last chunk reads its position after the leader has
        // moved.
        var results = TestHost.Run("""
            follower = Engine.SceneObject.New('Follower'):AddComponent('PositionSynchronizer')
            follower.host = Engine.SceneObject.Find('Leader')
            follower.mode = 1
            local clip = Engine.SceneObject.Find('Map'):GetComponent('SpriteClip')
            clip:Clip(300, -10)
            local switcher = Engine.SceneObject.Find('Icon'):GetComponent('SpriteAtlasSwitcher')
            switcher.SpriteName = 'shield'
            local ok = pcall(function() switcher.SpriteName = 'bow' end)
            return clip.offsetX, clip.offsetY, switcher.SpriteName, ok
            """);
        host.Frames();
        leader.Node.Position = new System.Numerics.Vector3(50, 0, 0);
        host.Frames();

        // A 100 by 50 window in a 256 by 256 texture can start no further right than 156, so 300
        // is cut to 156 and -10 to 0. The refused bow leaves the shield sprite in place, whose
        // name reads back with the (Clone) suffix.
        Assert.Equal([156.0, 0.0, "shield(Clone)", false], results);
        Assert.Equal(new Rect(156, 0, 100, 50), map.GetComponent<Image>()!.Sprite!.Rect);
        // The leader moved from 10 to 50 after the script had ended, so 50 shows that the follower
        // keeps tracking each update and didn't copy the position once.
        Assert.Equal([50.0, "Leader"], TestHost.Run("return follower.sceneObject.node.position.x, follower.host.name"));
    }

    [Fact]
    public void Materials_sprites_atlases_sounds_and_textures_load_by_path_at_once_and_on_a_later_frame()
    {
        using var host = TestHost.WithLua();
        MediaModule.Install(host.Engine);
        var picture = Path.Combine(host.ContentRoot, "Assets", "Art", "p.png");
        Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
        File.WriteAllBytes(picture, TestPng.Solid(4, 2, 200, 200, 200));
        host.Write("Assets/Dev/Material/UI-DefaultGray.mat", """{ "shader": "UI/DefaultGray", "name": "UI-DefaultGray", "floats": { "_Amount": 1 } }""");
        host.Write("Assets/Art/icons.atlas.json", """{ "texture": "Assets/Art/p.png", "sprites": [ { "name": "left", "rect": [0, 0, 2, 2] } ] }""");
        // Four bytes are no playable sound, but the script only needs the clip's name, which comes
        // from the file name.
        host.Write("Assets/Art/click.wav", "RIFF");

        // The atlas is asked for without its .json ending. A missing file gives nil from Load;
        // LoadAsync returns a request that isn't done yet within the same script.
        var results = TestHost.Run("""
            local A = Engine.Assets
            local material = A.Load('Assets/Dev/Material/UI-DefaultGray.mat', 'Material')
            local sprite = A.Load('Assets/Art/p.png', 'Sprite')
            local atlas = A.Load('Assets/Art/icons.atlas', 'SpriteAtlas')
            local clip = A.Load('Assets/Art/click.wav', 'AudioClip')
            local texture = A.Load('Assets/Art/p.png', 'Texture2D')
            pending = A.LoadAsync('Assets/Dev/Material/UI-DefaultGray.mat', 'Material')
            missing = A.LoadAsync('Assets/none.mat', 'Material')
            return material.shaderName, sprite.rect.width, atlas:GetSprite('left').name, clip.name, texture.width, pending.isDone, A.Load('Assets/none.png', 'Sprite')
            """);
        Assert.Equal(["UI/DefaultGray", 4.0, "left", "click", 4L, false, null], results);

        host.Frames();
        // After one frame both requests are done. A failed one has no asset and says why in error,
        // so isDone alone doesn't mean success.
        Assert.Equal([true, "UI-DefaultGray", true, null, "no Material at Assets/none.mat"], TestHost.Run("return pending.isDone, pending.asset.name, missing.isDone, missing.asset, missing.error"));

        var image = host.Engine.CreateObject("img").AddComponent<Image>();
        // The grey material is held in a static field that outlives a host, so it is cleared to
        // keep SetGray from using one left by another test; the amount of 1 then comes from the
        // .mat file written above.
        SceneObjectExtension.GRAY_MATERIAL = null;
        SceneObjectExtension.SetGray(image);
        Assert.Equal(1f, image.Material!.GetFloat("_Amount"));
    }

    /// <summary>
    /// Makes a named UI object with a fixed size and an Image. That size matters to the sprite
    /// window test, where it sets how much of the texture is shown.
    /// </summary>
    private static SceneObject Element(TestHost host, string name, System.Numerics.Vector2 size)
    {
        var element = host.Engine.CreateObject(name);
        element.AddComponent<RectNode>().SizeDelta = size;
        element.AddComponent<Image>();
        return element;
    }
}
