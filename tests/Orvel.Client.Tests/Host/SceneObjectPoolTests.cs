/*
 * Checks SceneObjectPool from C# and from a Lua script: registration by name, the order in which
 * instances are handed out, what outlives a scene load, disposal, and an unknown template. Pools
 * are reached through static members, so each test calls NewHost first, which also writes the
 * template file that TEMPLATE resolves to. The tests reuse the name "sparks" with different
 * preload counts, so they rely on the registry being empty for a new host.
 */
using System.Numerics;
using Orvel.Client.Host;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Content;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.Host;

public sealed class SceneObjectPoolTests
{
    private const string TEMPLATE = "Assets/Art/Prefab/Spark.prefab";

    [Fact]
    public void A_name_names_one_pool_whatever_the_later_template_and_the_root_is_kept_high_across_loads()
    {
        using var host = NewHost();

        var pool = SceneObjectPool.CreatePool("sparks", TEMPLATE);

        // The name alone decides: the other template and the preload count of 5 are ignored once
        // "sparks" exists.
        Assert.Same(pool, SceneObjectPool.CreatePool("sparks", "Assets/Other.prefab", 5));
        Assert.Same(pool, SceneObjectPool.GetPool("sparks"));
        Assert.Null(SceneObjectPool.GetPool("other"));
        Assert.Equal(new Vector3(0, 100000, 0), SceneObjectPool.Root!.Node.Position);
        Assert.Same(host.Engine.Scenes.Survivors, SceneObjectPool.Root.Scene);
    }

    [Fact]
    public void Preloaded_instances_are_handed_out_oldest_first_before_a_new_one_is_made_and_come_back_parked()
    {
        using var host = NewHost();
        var pool = SceneObjectPool.CreatePool("sparks", TEMPLATE, 3);
        // Copied before spawning, because Spawn takes instances out of Free.
        var preloaded = pool.Free.ToList();

        // Four spawns against three preloaded instances: the first three drain Free in order and
        // the fourth has to be created.
        var spawned = Enumerable.Range(0, 4).Select(_ => pool.Spawn()!).ToList();

        Assert.Equal(preloaded, spawned.Take(3));
        Assert.DoesNotContain(spawned[3], preloaded);
        Assert.All(spawned, s => Assert.True(s.ActiveSelf));
        pool.Despawn(spawned[1]);
        Assert.False(spawned[1].ActiveSelf);
        Assert.Equal("sparks", spawned[1].Node.Parent!.Owner.Name);
        Assert.Same(spawned[1], pool.Spawn());
    }

    [Fact]
    public void Preloaded_instances_destroyed_with_their_scene_are_skipped()
    {
        using var host = NewHost();
        var pool = SceneObjectPool.CreatePool("sparks", TEMPLATE, 2);
        // A round trip through Spawn and Despawn parks this instance under the pool's node, which
        // outlives the load; the other preloaded one stays with the current scene and is destroyed
        // with it.
        var survivor = pool.Spawn()!;
        pool.Despawn(survivor);

        host.Engine.LoadScene(SceneContent.ReadScene(host.Engine, """{ "objects": [] }""", "next.scene.json"));

        Assert.Same(survivor, pool.Spawn());
        // The survivor is out again and only a destroyed instance could be left, so this call must
        // create one.
        var fresh = pool.Spawn()!;
        Assert.False(fresh.IsDestroyed);
        Assert.Equal(2, pool.Spawned.Count);
    }

    [Fact]
    public void Dispose_empties_the_pool_and_destroys_its_node_but_keeps_it_registered()
    {
        using var host = NewHost();
        var pool = SceneObjectPool.CreatePool("sparks", TEMPLATE, 1);
        var parked = pool.Spawn()!;
        pool.Despawn(parked);

        pool.Dispose();

        Assert.Same(pool, SceneObjectPool.GetPool("sparks"));
        Assert.Empty(pool.Free);
        Assert.Empty(pool.Spawned);
        Assert.True(parked.IsDestroyed);
    }

    [Fact]
    public void A_template_the_asset_manager_does_not_know_fails_with_its_path()
    {
        using var host = NewHost();
        var pool = SceneObjectPool.CreatePool("ghosts", "Assets/None.prefab");

        // CreatePool without a preload count does not touch the template, so the bad path only
        // shows at the first Spawn.
        Assert.Contains("'Assets/None.prefab' is not a scene-object template in the content", Assert.Throws<InvalidOperationException>(() => pool.Spawn()).Message);
    }

    [Fact]
    public void Scripts_spawn_and_return_instances()
    {
        using var host = NewHost();
        LuaRuntime.Initialize();

        var results = TestHost.Run($"""
            local pool = SceneObjectPool.CreatePool('sparks', '{TEMPLATE}', 1)
            local a = pool:Spawn()
            pool:Despawn(a)
            return a.name, pool.freeCount, pool:Spawn() == a
            """);

        // Lua integers arrive as long, hence 1L; the final true shows that the script gets the
        // same object back.
        Assert.Equal(["Spark", 1L, true], results);
    }

    private static TestHost NewHost()
    {
        var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", "return {}"));
        host.Write("Assets/Art/Prefab/Spark.prefab.template.json", """{ "root": { "name": "Spark", "children": [ { "name": "Glow" } ] } }""");
        return host;
    }
}
