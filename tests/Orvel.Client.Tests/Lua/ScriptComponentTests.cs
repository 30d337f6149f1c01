/*
 * Checks how components backed by Lua modules load their table, receive lifecycle calls and get
 * scene objects bound into it. Modules are passed to TestHost.WithLua as name and source pairs,
 * and the attach helpers add a LuaBehaviour or LuaMono that names one of them. Loading and awake
 * happen while the component is being added, so a test can read the table straight away, whereas
 * start and the updates need host frames. Scripts report through print, and the tests compare
 * host.Printed in order.
 */
using Orvel.Client.Lua;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Client.Tests.Lua;

public sealed class ScriptComponentTests
{
    /// <summary>
    /// Each function reads M.gameObject when it is called, so the component must have set that
    /// field before awake. A test cuts the exact text "'update', " out of this list, so its spacing
    /// and quotes have to stay as they are.
    /// </summary>
    private const string RECORDER = """
        local M = {}
        for _, name in ipairs({ 'awake', 'onEnable', 'start', 'update', 'lateUpdate', 'onDisable', 'onDestroy' }) do
          M[name] = function() print(name, M.gameObject.name) end
        end
        return M
        """;

    /// <summary>
    /// A module that returns a table gives both components the same one, so the second attach
    /// overwrites gameObject and the first table also reads "second". A module that returns a
    /// function is called for each component and makes a new table each time.
    /// </summary>
    [Theory]
    [InlineData("return { }", true)]
    [InlineData("return function() return { } end", false)]
    public void Two_components_share_a_module_table_but_not_the_tables_a_constructor_makes(string module, bool shared)
    {
        using var host = TestHost.WithLua(("shape", module));

        var first = Attach(host, "first", "shape");
        var second = Attach(host, "second", "shape");

        Assert.Equal(shared, Same(first.Table!, second.Table!));
        Assert.Equal(shared ? "second" : "first", first.Table!.Get<SceneObject>("gameObject")!.Name);
        Assert.Equal("second", second.Table!.Get<SceneObject>("gameObject")!.Name);
    }

    [Fact]
    public void The_lifecycle_reaches_the_table_in_order_and_a_missing_update_still_leaves_lateUpdate()
    {
        // Replace is case-sensitive and matches the opening quote, so it removes 'update' and
        // leaves 'lateUpdate' in the list.
        using var host = TestHost.WithLua(("recorder", RECORDER.Replace("'update', ", "")));
        var behaviour = Attach(host, "actor", "recorder");

        host.Frames(2);
        // The component is disabled before its object is destroyed, so onDisable must appear once
        // and not again on destroy. No frame follows, so onDestroy has to run within Destroy
        // itself.
        behaviour.Enabled = false;
        behaviour.SceneObject.Destroy();

        Assert.Equal(
            ["awake\tactor", "onEnable\tactor", "start\tactor", "lateUpdate\tactor", "lateUpdate\tactor", "onDisable\tactor", "onDestroy\tactor"],
            host.Printed);
        Assert.Null(behaviour.Table);
    }

    [Fact]
    public void Bindings_from_the_scene_reach_the_table_and_a_script_without_bindings_has_none()
    {
        using var host = TestHost.WithLua(("bound", "return function() return {} end"));
        // The name "hero" is bound twice, first to "o" and then to "t", and the later entry wins.
        // "nothing" has no value, so its key stays absent. The "plain" object uses the same module
        // but has no bindings, so its table gets no Bindings field at all.
        var scene = SceneContent.ReadScene(host.Engine, """
            { "objects": [
              { "name": "target", "id": "t" },
              { "name": "other", "id": "o" },
              { "name": "bound", "components": [ { "type": "LuaBehaviour", "fields": {
                  "LuaScriptPathname": "bound",
                  "LuaBindings": [ { "Name": "hero", "Value": { "ref": "o" } }, { "Name": "hero", "Value": { "ref": "t" } }, { "Name": "nothing" } ] } } ] },
              { "name": "plain", "components": [ { "type": "LuaBehaviour", "fields": { "LuaScriptPathname": "bound" } } ] }
            ] }
            """, "test.scene.json");
        host.Engine.LoadScene(scene);

        using var bindings = host.Engine.Find("bound")!.GetComponent<LuaBehaviour>()!.Table!.Get<LuaTable>("Bindings")!;
        Assert.Equal("target", bindings.Get<SceneObject>("hero")!.Name);
        Assert.False(bindings.TryGet<object>("nothing", out _));
        Assert.False(host.Engine.Find("plain")!.GetComponent<LuaBehaviour>()!.Table!.TryGet<object>("Bindings", out _));
    }

    [Fact]
    public void A_lua_error_in_update_is_logged_with_its_traceback_and_the_game_goes_on()
    {
        using var host = TestHost.WithLua(
            ("faulty", "return { update = function() error('update broke') end }"),
            ("steady", "return { update = function() print('steady') end }"));
        Attach(host, "faulty", "faulty");
        Attach(host, "steady", "steady");

        // Two frames give two errors: a failing update is called again in the next frame, and the
        // other component keeps its own updates.
        host.Frames(2);

        var error = host.Logs.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(2, error.Count);
        Assert.All(error, e => Assert.Contains("update broke", e.Text));
        Assert.All(error, e => Assert.Contains("stack traceback", e.Text));
        Assert.Equal(["steady", "steady"], host.Printed);
    }

    [Fact]
    public void A_missing_module_fails_the_components_creation_and_an_empty_name_leaves_it_inert()
    {
        using var host = TestHost.WithLua();

        // A missing module does not throw to the caller: the component comes back without a table
        // and one error is logged. The empty name adds no error, which Single confirms below.
        var missing = Attach(host, "missing", "no/such/module");
        var inert = Attach(host, "inert", "");
        host.Frames();

        Assert.Contains("module 'no/such/module' not found", host.Lines(LogLevel.Error).Single());
        Assert.Null(missing.Table);
        Assert.Null(inert.Table);
    }

    [Fact]
    public void LuaMono_runs_its_module_once_per_instance_and_passes_the_table_the_component_and_its_node()
    {
        // The global runs counts how often the module body is executed. Two instances print 1 and
        // 2, so the body runs anew for each one and each gets its own table, unlike the shared
        // table of a LuaBehaviour.
        using var host = TestHost.WithLua(("mono", """
            runs = (runs or 0) + 1
            local M = { run = runs }
            function M.awake(t, component, node) print('awake', t.run, component.luamodule, node.name) end
            function M.start(t) print('start', t.run) end
            function M.update(t) print('update', t.run) end
            return M
            """));

        AttachMono(host, "a", "mono");
        AttachMono(host, "b", "mono");
        host.Frames();

        // Both awake lines come from the attach calls. In the single frame that follows, every
        // start runs before the first update.
        Assert.Equal(["awake\t1\tmono\ta", "awake\t2\tmono\tb", "start\t1", "start\t2", "update\t1", "update\t2"], host.Printed);
    }

    /// <summary>
    /// A number and no return value at all are treated alike: ltentry stays null and nothing is
    /// logged as an error.
    /// </summary>
    [Theory]
    [InlineData("return 5")]
    [InlineData("return")]
    public void LuaMono_stays_inert_when_its_module_returns_no_table(string module)
    {
        using var host = TestHost.WithLua(("mono", module));

        var mono = AttachMono(host, "a", "mono");
        host.Frames();

        Assert.Null(mono.ltentry);
        Assert.Empty(host.Lines(LogLevel.Error));
    }

    [Fact]
    public void ScriptBinding_copies_named_objects_and_sequences_that_share_one_metatable()
    {
        // awake prints what was bound: a single object by name, a sequence with its length and
        // third element (Lua counts from 1, so that is "c"), and whether the two sequences share
        // one metatable.
        using var host = TestHost.WithLua(("binder", """
            local self = {}
            function self.awake()
              ScriptBinding.BindProperties(self, self.gameObject)
              local m = getmetatable(self.enemies)
              print(self.leader.name, #self.enemies, self.enemies[3].name, m ~= nil and m == getmetatable(self.allies), self.ghost, self[''], self.none)
            end
            return self
            """));
        var a = host.Engine.CreateObject("a");
        var b = host.Engine.CreateObject("b");
        var c = host.Engine.CreateObject("c");
        var holder = host.Engine.CreateObject("holder");
        // Three entries must leave nil behind: the one with an empty name, "ghost" without a
        // value, and "none" with an empty list.
        var binding = new ScriptBinding
        {
            singlePropList = [new() { name = "leader", value = a }, new() { name = "", value = b }, new() { name = "ghost" }],
            multiplePropList = [new() { name = "enemies", value = [a, b, c] }, new() { name = "allies", value = [c] }, new() { name = "none", value = [] }],
        };
        // The ScriptBinding has to be added first, because adding the LuaBehaviour runs awake at
        // once, and awake looks for the binding on the same object.
        holder.AddComponent(binding);
        holder.AddComponent(new LuaBehaviour { LuaScriptPathname = "binder" });

        Assert.Equal(["a\t3\tc\ttrue\tnil\tnil\tnil"], host.Printed);
    }

    [Fact]
    public void BindProperties_on_an_object_without_a_ScriptBinding_fails()
    {
        using var host = TestHost.WithLua();
        host.Engine.CreateObject("bare");

        // pcall calls the host function directly and not from a script line, so the message
        // carries no chunk name or line number.
        var results = TestHost.Run("return pcall(ScriptBinding.BindProperties, {}, Engine.SceneObject.Find('bare'))");

        Assert.Equal([false, "ScriptBinding.BindProperties: 'bare' has no ScriptBinding component"], results);
    }

    /// <summary>
    /// The module name is set before the component is added, because adding it loads the module. A
    /// name set afterwards would come too late for that.
    /// </summary>
    private static LuaBehaviour Attach(TestHost host, string name, string module) =>
        (LuaBehaviour)host.Engine.CreateObject(name).AddComponent(new LuaBehaviour { LuaScriptPathname = module });

    private static LuaMono AttachMono(TestHost host, string name, string module) =>
        (LuaMono)host.Engine.CreateObject(name).AddComponent(new LuaMono { luamodule = module });

    /// <summary>
    /// The comparison is made in Lua because two LuaTable wrappers can stand for the same table.
    /// rawequal compares identity and ignores any __eq metamethod.
    /// </summary>
    private static bool Same(LuaTable a, LuaTable b)
    {
        using var compare = (LuaFunction)TestHost.Run("return function(a, b) return rawequal(a, b) end")[0]!;
        return compare.Evaluate<LuaTable, LuaTable, bool>(a, b);
    }
}
