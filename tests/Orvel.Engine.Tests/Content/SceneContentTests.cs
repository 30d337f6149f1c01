/*
 * Checks how scene and template JSON becomes live objects: field values, references by id,
 * template instances with overrides and additions, and the messages for broken input. Tests hand
 * JSON to SceneContent and then instantiate or load the result in an engine made per test; those
 * that use templates by name first put files in a folder through UseContentFolder. The nested
 * Authored component is the probe: the JSON fills its fields, and its OnCreated reports to a
 * static hook through which two tests observe creation order. That hook outlives a test, so
 * whoever sets it clears it again.
 */
using System.Numerics;
using Orvel.Engine.Assets;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Fixtures;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Content;

public sealed class SceneContentTests : IDisposable
{
    /// <summary>
    /// The id "hand" is referenced from two fields of different types, a component and a node, so
    /// one id has to resolve to whatever the field holds. The "secret" key fills a private field,
    /// and the child is inactive with a disabled component to show that both flags are read.
    /// </summary>
    private const string TEMPLATE = """
        {
          "root": {
            "id": "root", "name": "Enemy", "layer": "UI", "tag": "Foe", "position": [1, 2, 3],
            "components": [
              { "type": "Authored", "id": "brain", "fields": {
                  "speed": 2.5, "title": "Orc", "kind": "Big", "tint": "#FF000080", "offset": [1, 2, 3],
                  "steps": [1, 2, 3], "names": ["a", "b"], "self": { "ref": "root" }, "hand": { "ref": "hand" },
                  "handNode": { "ref": "hand" }, "stats": { "hp": 10, "tags": ["x"] }, "secret": 9 } }
            ],
            "children": [ { "id": "hand", "name": "Hand", "active": false, "components": [ { "type": "Authored", "enabled": false } ] } ]
          }
        }
        """;

    private readonly EngineTestHost _test = TestHosts.Create();

    private GameEngine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [Fact]
    public void A_template_copy_keeps_authored_fields_and_its_references_point_inside_the_copy()
    {
        var template = SceneContent.ReadTemplate(Engine, TEMPLATE, "enemy.template.json");
        // Two copies are needed: one shows that the values arrive, the second that nothing mutable
        // or internal is shared with the first.
        var first = Engine.Instantiate(template);
        var second = Engine.Instantiate(template);
        var brain = first.GetComponent<Authored>()!;
        var hand = first.Node.Find("Hand")!.Owner;

        // The 9 arrives in the private _secret field, whose default of -1 would show if the key
        // had been skipped.
        Assert.Equal((2.5f, "Orc", AuthoredKind.Big, 9), (brain.speed, brain.title, brain.kind, brain.Secret));
        // In the hex text the alpha comes last: 80 is 128, so alpha is 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), brain.tint);
        Assert.Equal(new Vector3(1, 2, 3), brain.offset);
        Assert.Equal([1, 2, 3], brain.steps);
        Assert.Equal(["a", "b"], brain.names);
        // The "root" reference now means this copy, not the template's own root.
        Assert.Same(first, brain.self);
        Assert.Same(hand.GetComponent<Authored>(), brain.hand);
        Assert.Same(hand.Node, brain.handNode);
        Assert.False(hand.ActiveSelf);
        Assert.False(brain.hand!.Enabled);
        // The layer name "UI" has become the number 5.
        Assert.Equal(("Foe", 5, new Vector3(1, 2, 3)), (first.Tag, first.Layer, first.Node.Position));

        var other = second.GetComponent<Authored>()!;
        Assert.Same(second, other.self);
        // Lists and nested data objects are mutable, so sharing them would let one enemy's change
        // show up in another.
        Assert.NotSame(brain.steps, other.steps);
        Assert.NotSame(brain.stats, other.stats);
        Assert.Equal(10, other.stats!.hp);
        // Instantiating leaves the source a template rather than making it live.
        Assert.True(template.Root.IsTemplate);
        Assert.Null(template.Root.GetComponent<Authored>()!.Journal);
    }

    [Fact]
    public void Copies_of_live_objects_keep_references_that_lead_outside_and_start_their_own_lifecycle()
    {
        var outside = Engine.CreateObject("outside");
        var original = Engine.CreateObject("original");
        var component = original.AddComponent<Authored>();
        // This target is not below the copied object, so there is no counterpart in the copy to
        // point to, and the reference must stay as it is.
        component.self = outside;
        component.Journal = [];
        // The original lives through a frame before it is copied. A copy that took over its count
        // of 1 would end at 2 after its own creation.
        _test.Step(TestHosts.FRAME);

        var copy = Engine.Instantiate(original);
        var copied = copy.GetComponent<Authored>()!;
        _test.Step(TestHosts.FRAME);

        Assert.Same(outside, copied.self);
        Assert.True(copied.IsLive);
        Assert.Equal(1, copied.CreatedCount);
    }

    [Fact]
    public void Loading_a_scene_replaces_the_old_one_but_keeps_survivors()
    {
        var survivor = Engine.CreateObject("Host");
        survivor.KeepAcrossSceneLoads();
        // Not marked itself; it has to survive because its parent does.
        var child = Engine.CreateObject("HostChild", survivor.Node);
        var old = Engine.CreateObject("OldThing");

        // The loaded file has neither a "Host" nor an "OldThing", so what is found under those
        // names afterwards can only come from before the load.
        var scene = Engine.LoadScene(SceneContent.ReadScene(Engine, """{ "name": "Login", "objects": [ { "name": "Title" } ] }""", "login.scene.json"));

        Assert.True(old.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Same(survivor, Engine.Find("Host"));
        Assert.NotNull(Engine.Find("Title"));
        Assert.Equal("Login", Engine.Scenes.Active.Name);
        Assert.Same(scene, Engine.Scenes.Active);
    }

    [Fact]
    public void Every_authored_field_is_set_before_any_component_is_created()
    {
        var seen = new List<string>();
        // Records the component's own title and that of its hand at the moment of creation, with
        // "-" for no hand.
        Authored.OnCreatedSeen = a => seen.Add($"{a.title}:{a.hand?.title ?? "-"}");
        try
        {
            // A comes first and refers forward to B. If objects were finished one at a time, A
            // would be created before B's title was read and "a:b" could not appear.
            Engine.LoadScene(SceneContent.ReadScene(Engine, """
                { "objects": [
                  { "name": "A", "components": [ { "type": "Authored", "fields": { "title": "a", "hand": { "ref": "b" } } } ] },
                  { "id": "b", "name": "B", "components": [ { "type": "Authored", "fields": { "title": "b" } } ] } ] }
                """, "order.scene.json"));
        }
        finally
        {
            // The hook is static, so leaving it set would let components of later tests write into
            // this list, even after a failed load here.
            Authored.OnCreatedSeen = null;
        }

        Assert.Equal(["a:b", "b:-"], seen);
    }

    /// <summary>
    /// Each row pairs a broken scene with a fragment of its message. The faults range from a wrong
    /// value deep in a field to text that is not JSON at all.
    /// </summary>
    public static TheoryData<string, string> BrokenContent => new()
    {
        { """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""", "unknown component type 'Nope'" },
        { """{ "objects": [ { "components": [ { "type": "Authored", "fields": { "self": { "ref": "ghost" } } } ] } ] }""", "nothing has the id 'ghost'" },
        { """{ "objects": [ { "components": [ { "type": "Authored", "fields": { "nonsense": 1 } } ] } ] }""", "no authored field 'nonsense'" },
        { """{ "objects": [ { "components": [ { "type": "Authored", "fields": { "speed": "fast" } } ] } ] }""", "speed" },
        { """{ "objects": [ { "id": "x" }, { "id": "x" } ] }""", "used twice" },
        { """{ "objects": [ { "name": "A", "active": "yes" } ] }""", "objects[0] 'A'.active: cannot read String as Boolean" },
        { """{ "objects": [ { "components": [ { "type": "Authored", "enabled": 1 } ] } ] }""", "components[0].enabled: cannot read Number as Boolean" },
        { """{ "objects": 3 }""", "\"objects\" array" },
        { """[1, 2]""", "JSON object" },
        { """{ "objects": [ """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_content_is_refused_with_a_message_naming_the_file_and_the_fault(string json, string expected)
    {
        var error = Assert.Throws<ContentException>(() => SceneContent.ReadScene(Engine, json, "broken.scene.json"));
        Assert.Contains("broken.scene.json", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_template_instance_is_a_copy_of_the_template_with_its_root_overridden_and_can_be_referenced()
    {
        // Both files must be in place before the scene is read. Squad contains an Enemy of its
        // own, so loading the scene also covers a template inside a template.
        UseContentFolder(("Enemy.template.json", TEMPLATE), ("Squad.template.json", """
            { "root": { "name": "Squad", "children": [ { "id": "lead", "template": "Enemy", "name": "Lead", "position": [5, 0, 0] } ],
                        "components": [ { "type": "Authored", "fields": { "self": { "ref": "lead" } } } ] } }
            """));

        // Three Enemy copies end up in this scene, each with the template's "root" and "hand" ids,
        // and no "used twice" error follows: ids inside a template belong to their own copy. The
        // id "left" is given by the scene, so the watcher can refer to it.
        Engine.LoadScene(SceneContent.ReadScene(Engine, """
            { "objects": [
              { "id": "left", "template": "Enemy", "name": "Left", "active": false, "position": [-1, 0, 0], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
              { "template": "Enemy" },
              { "template": "Squad" },
              { "name": "Watcher", "components": [ { "type": "Authored", "fields": { "self": { "ref": "left" }, "hand": { "ref": "left" } } } ] } ] }
            """, "arena.scene.json"));

        // Single also fails on a second match, so this checks that the override renamed exactly
        // one root.
        var left = Engine.Scenes.Active.Roots.Single(r => r.Name == "Left");
        // With no overrides the copy keeps the template's name, position, tag and layer. The Enemy
        // inside Squad is no root and was renamed to "Lead", so it does not interfere.
        var plain = Engine.Scenes.Active.Roots.Single(r => r.Name == "Enemy");
        Assert.Equal((false, new Vector3(-1, 0, 0), new Vector3(2, 2, 2)), (left.ActiveSelf, left.Node.LocalPosition, left.Node.LocalScale));
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, left.Node.LocalRotation).X, 3); // turned to face +x
        Assert.Equal((true, new Vector3(1, 2, 3), "Foe", 5), (plain.ActiveSelf, plain.Node.LocalPosition, plain.Tag, plain.Layer));

        var brain = left.GetComponent<Authored>()!;
        Assert.Equal("Orc", brain.title);
        // Although the scene gave the instance an id of its own, the template's "root" reference
        // still finds it.
        Assert.Same(left, brain.self);
        Assert.Same(left.Node.Find("Hand")!.Owner.GetComponent<Authored>(), brain.hand);
        Assert.NotSame(brain.steps, plain.GetComponent<Authored>()!.steps);
        Assert.Same(plain, plain.GetComponent<Authored>()!.self);

        var watcher = Engine.Find("Watcher")!.GetComponent<Authored>()!;
        // One id fills two field types: the object itself for self, and its Authored component for
        // hand.
        Assert.Same(left, watcher.self);
        Assert.Same(brain, watcher.hand);

        var squad = Engine.Find("Squad")!;
        var lead = squad.Node.Find("Lead")!.Owner;
        // Two levels of references: Squad's points to the nested instance, and the nested Enemy's
        // own "root" points to that same object.
        Assert.Same(lead, squad.GetComponent<Authored>()!.self);
        Assert.Equal(new Vector3(5, 0, 0), lead.Node.LocalPosition);
        Assert.Same(lead, lead.GetComponent<Authored>()!.self);
        // A further copy of Squad has to refer to its own Lead, so the reference across the nested
        // instance is redirected again on each copy.
        var another = Engine.Instantiate(Engine.Assets.Load<Template>("Squad")!);
        Assert.NotSame(lead, another.GetComponent<Authored>()!.self);
        Assert.Same(another.Node.Find("Lead")!.Owner, another.GetComponent<Authored>()!.self);
    }

    /// <summary>
    /// Every fragment in a row must appear in the message. The last two rows are cycles, one direct
    /// and one through two files; there the message gives the place in the scene, the place in the
    /// template file, and the chain of files that leads back to its start.
    /// </summary>
    public static TheoryData<string, string[]> BrokenInstances => new()
    {
        { """{ "objects": [ { "template": "Ghost" } ] }""", ["objects[0] (an instance of 'Ghost')", "no such template"] },
        { """{ "objects": [ { "template": "Enemy", "components": [] } ] }""", ["objects[0] (an instance of 'Enemy')", "not \"components\""] },
        { """{ "objects": [ { "template": 3 } ] }""", ["objects[0].template must be a content path"] },
        { """{ "objects": [ { "template": "Enemy", "active": 0 } ] }""", ["objects[0] (an instance of 'Enemy').active: cannot read Number as Boolean"] },
        { """{ "objects": [ { "template": "Self" } ] }""", ["objects[0] (an instance of 'Self')", "Self.template.json: root 'Self'.children[0] (an instance of 'Self')", "contains itself (Self.template.json → Self.template.json)"] },
        { """{ "objects": [ { "name": "A", "children": [ { "template": "Ping" } ] } ] }""", ["objects[0] 'A'.children[0] (an instance of 'Ping')", "Pong.template.json: root (an instance of 'Ping')", "contains itself (Ping.template.json → Pong.template.json → Ping.template.json)"] },
    };

    [Theory]
    [MemberData(nameof(BrokenInstances))]
    public void A_missing_or_self_containing_template_instance_is_refused_with_the_file_and_the_place(string json, string[] expected)
    {
        // The same files are written for each row. The circular ones cause an error only when
        // something names them, so the other rows are not disturbed.
        UseContentFolder(
            ("Enemy.template.json", TEMPLATE),
            ("Self.template.json", """{ "root": { "name": "Self", "children": [ { "template": "Self" } ] } }"""),
            ("Ping.template.json", """{ "root": { "template": "Pong" } }"""),
            ("Pong.template.json", """{ "root": { "template": "Ping" } }"""));

        var error = Assert.Throws<ContentException>(() => SceneContent.ReadScene(Engine, json, "broken.scene.json"));

        // Even when the fault lies inside a template, the message begins with the scene that was
        // being read.
        Assert.StartsWith("broken.scene.json: ", error.Message, StringComparison.Ordinal);
        Assert.All(expected, part => Assert.Contains(part, error.Message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Arm has two Authored components, to show which one an override reaches, and Boss sits three
    /// levels down, to give an addition a long path.
    /// </summary>
    private const string RIG = """
        { "root": { "name": "Rig", "components": [ { "type": "Authored", "fields": { "title": "rig" } } ],
          "children": [ { "name": "Body", "children": [
            { "name": "Arm", "components": [ { "type": "Authored", "fields": { "title": "arm", "speed": 1 } }, { "type": "Authored", "fields": { "title": "second" } } ] },
            { "name": "Shield", "children": [ { "name": "Boss" } ] } ] } ] } }
        """;

    [Fact]
    public void Overrides_change_the_copy_in_file_order_and_additions_follow_the_existing_children_before_anything_is_created()
    {
        UseContentFolder(("Rig.template.json", RIG));
        var seen = new List<string>();
        Authored.OnCreatedSeen = a => seen.Add(a.title);
        try
        {
            // Two overrides hit the same component: the second replaces the title, but the hand
            // set by the first stays. That hand refers to "horn", which is only declared further
            // on under "add", so references resolve after the additions are in. The added Pet is
            // itself a Rig with its own override, and the last root is an untouched Rig for
            // comparison.
            Engine.LoadScene(SceneContent.ReadScene(Engine, """
                { "objects": [
                  { "id": "variant", "template": "Rig", "name": "Variant",
                    "overrides": [
                      { "path": "Body/Arm", "component": "Authored", "fields": { "title": "first", "hand": { "ref": "horn" } } },
                      { "path": "Body/Arm", "component": "Authored", "fields": { "title": "last" } },
                      { "path": "Body/Shield", "active": false, "position": [0, 1, 0], "scale": [2, 2, 2] },
                      { "path": "", "component": "Authored", "fields": { "self": { "ref": "variant" } } } ],
                    "add": [ { "path": "Body", "objects": [
                      { "id": "horn", "name": "Horn", "components": [ { "type": "Authored", "fields": { "title": "horn" } } ] },
                      { "template": "Rig", "name": "Pet", "overrides": [ { "path": "", "component": "Authored", "fields": { "title": "pet" } } ] } ] } ] },
                  { "template": "Rig" } ] }
                """, "variants.scene.json"));
        }
        finally
        {
            // Cleared even when loading throws, since the static hook would otherwise reach into
            // other tests.
            Authored.OnCreatedSeen = null;
        }

        var variant = Engine.Find("Variant")!;
        var body = variant.Node.Find("Body")!;
        var arm = body.Find("Arm")!.Owner.GetComponents<Authored>();
        var shield = body.Find("Shield")!;
        // The override named only the type, so it changed the first of the two components. The
        // speed of 1 comes from the template, as neither override sets it.
        Assert.Equal(("last", 1f, "second"), (arm[0].title, arm[0].speed, arm[1].title));
        Assert.Same(body.Find("Horn")!.Owner.GetComponent<Authored>(), arm[0].hand);
        Assert.Equal((false, new Vector3(0, 1, 0), new Vector3(2, 2, 2)), (shield.Owner.ActiveSelf, shield.LocalPosition, shield.LocalScale));
        Assert.Same(variant, variant.GetComponent<Authored>()!.self);
        // The template's children keep their order and the added ones follow in file order.
        Assert.Equal(["Arm", "Shield", "Horn", "Pet"], body.Children.Select(c => c.Owner.Name));
        Assert.Equal("pet", body.Find("Pet")!.Owner.GetComponent<Authored>()!.title);

        // The second instance comes from the same template, so any change here would mean that an
        // override or addition had leaked into it.
        var plain = Engine.Scenes.Active.Roots.Single(r => r.Name == "Rig");
        Assert.Equal(["Arm", "Shield"], plain.Node.Find("Body")!.Children.Select(c => c.Owner.Name));
        Assert.Equal("arm", plain.Node.Find("Body/Arm")!.Owner.GetComponent<Authored>()!.title);
        Assert.True(plain.Node.Find("Body/Shield")!.Owner.ActiveSelf);

        Assert.Contains("last", seen);
        Assert.Contains("pet", seen);
        // The intermediate title must not be seen at creation; its absence shows that both
        // overrides were applied before OnCreated ran.
        Assert.DoesNotContain("first", seen);
        Assert.Equal(2, seen.Count(t => t == "arm")); // the plain copy and Pet keep the template's arm
    }

    [Fact]
    public void A_template_that_is_a_variant_of_another_gives_independent_copies_and_leaves_the_other_alone()
    {
        // Knight's root is itself an instance of Rig, so its override and addition become part of
        // a template rather than of a scene object.
        UseContentFolder(("Rig.template.json", RIG), ("Knight.template.json", """
            { "root": { "template": "Rig", "name": "Knight",
                        "overrides": [ { "path": "Body/Arm", "component": "Authored", "fields": { "title": "knight", "steps": [7] } } ],
                        "add": [ { "path": "Body/Shield/Boss", "objects": [ { "name": "Spike" } ] } ] } }
            """));

        var knight = Engine.Assets.Load<Template>("Knight")!;
        var first = Engine.Instantiate(knight);
        var second = Engine.Instantiate(knight);
        // Loaded and copied after Knight, so a change that Knight made to the shared Rig would
        // show in the last two checks.
        var rig = Engine.Instantiate(Engine.Assets.Load<Template>("Rig")!);

        var firstArm = first.Node.Find("Body/Arm")!.Owner.GetComponent<Authored>()!;
        var secondArm = second.Node.Find("Body/Arm")!.Owner.GetComponent<Authored>()!;
        Assert.Equal(("Knight", "knight", "knight"), (first.Name, firstArm.title, secondArm.title));
        // The list from the override replaces the field's value, and each copy still needs a list
        // of its own.
        Assert.Equal([7], secondArm.steps);
        Assert.NotSame(firstArm.steps, secondArm.steps);
        Assert.NotNull(second.Node.Find("Body/Shield/Boss/Spike"));
        Assert.Equal("arm", rig.Node.Find("Body/Arm")!.Owner.GetComponent<Authored>()!.title);
        Assert.Null(rig.Node.Find("Body/Shield/Boss/Spike"));
    }

    /// <summary>
    /// Each row is a single entry, which the test puts into the "overrides" array of a Rig
    /// instance; hence the index 0 in the messages. A reference to a missing id is the one row
    /// whose fragment gives no place.
    /// </summary>
    public static TheoryData<string, string[]> BrokenVariants => new()
    {
        { """{ "path": "Body/Leg", "active": false }""", ["objects[0] (an instance of 'Rig').overrides[0] 'Body/Leg': the template has nothing at that path"] },
        { """{ "active": false }""", ["overrides[0] needs a \"path\""] },
        { """{ "path": "Body", "component": "Authored", "fields": {} }""", ["overrides[0] 'Body': 'Body' has no Authored component"] },
        { """{ "path": "Body", "component": "Nope", "fields": {} }""", ["overrides[0] 'Body': unknown component type 'Nope'"] },
        { """{ "path": "Body/Arm", "component": "Authored", "fields": { "nonsense": 1 } }""", ["overrides[0] 'Body/Arm'.Authored: Authored has no authored field 'nonsense'"] },
        { """{ "path": "Body/Arm", "component": "Authored", "fields": { "speed": "fast" } }""", ["overrides[0] 'Body/Arm'.Authored.speed: cannot read String as Single"] },
        { """{ "path": "Body/Arm", "component": "Authored", "fields": { "self": { "ref": "ghost" } } }""", ["nothing has the id 'ghost'"] },
        { """{ "path": "Body/Arm", "component": "Authored" }""", ["overrides[0] 'Body/Arm': a component override needs \"fields\""] },
        { """{ "path": "Body/Arm", "fields": { "title": "x" } }""", ["\"fields\" need a \"component\""] },
        { """{ "path": "Body/Shield", "active": "no" }""", ["overrides[0] 'Body/Shield'.active: cannot read String as Boolean"] },
        { """{ "path": "Body" }""", ["overrides[0] 'Body': an override changes nothing"] },
        { """{ "path": "Body", "name": "Torso" }""", ["overrides[0]: an entry of \"overrides\" takes only", "not \"name\""] },
    };

    /// <summary>
    /// Each row is the whole value of "add", not one entry, so the last can give an object where an
    /// array belongs. In the fourth, "New" is added by entry 0 and yet entry 1 cannot find it:
    /// paths are looked up among the template's own nodes, not among additions.
    /// </summary>
    public static TheoryData<string, string[]> BrokenAdditions => new()
    {
        { """[ { "path": "Tail", "objects": [] } ]""", ["objects[0] (an instance of 'Rig').add[0] 'Tail': the template has nothing at that path"] },
        { """[ { "path": "Body" } ]""", ["add[0] 'Body': an addition needs an \"objects\" array"] },
        { """[ { "path": "Body", "objects": [ { "components": [ { "type": "Nope" } ] } ] } ]""", ["add[0] 'Body'.objects[0] 'Object'.components[0]: unknown component type 'Nope'"] },
        { """[ { "path": "", "objects": [ { "name": "New" } ] }, { "path": "New", "objects": [] } ]""", ["add[1] 'New': the template has nothing at that path"] },
        { """{ "path": "Body" }""", ["objects[0] (an instance of 'Rig').add must be an array"] },
    };

    /// <summary>
    /// With two dollar signs only the double braces are filled in, so the scene's own braces need
    /// no escaping.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenVariants))]
    public void A_broken_override_is_refused_with_the_file_and_the_place(string entry, string[] expected) =>
        AssertRefused($$"""{ "objects": [ { "template": "Rig", "overrides": [ {{entry}} ] } ] }""", expected);

    [Theory]
    [MemberData(nameof(BrokenAdditions))]
    public void A_broken_addition_is_refused_with_the_file_and_the_place(string add, string[] expected) =>
        AssertRefused($$"""{ "objects": [ { "template": "Rig", "add": {{add}} } ] }""", expected);

    /// <summary>
    /// The fault is in BadKnight's own file, so the reader of the message needs both ends: where
    /// the scene places the template, and which entry in the template's file is wrong.
    /// </summary>
    [Fact]
    public void A_broken_override_inside_a_template_names_that_template_and_where_it_is_placed() =>
        AssertRefused(
            """{ "objects": [ { "name": "Host", "children": [ { "template": "BadKnight" } ] } ] }""",
            ["objects[0] 'Host'.children[0] (an instance of 'BadKnight')", "BadKnight.template.json: root (an instance of 'Rig').overrides[0] 'Body/Arm'.Authored: Authored has no authored field 'lance'"]);

    /// <summary>
    /// Writes Rig and BadKnight for each caller; BadKnight's bad field matters only when a scene
    /// names it. The message must start with the scene file and contain every expected part, in any
    /// order.
    /// </summary>
    private void AssertRefused(string scene, string[] expected)
    {
        UseContentFolder(("Rig.template.json", RIG), ("BadKnight.template.json", """
            { "root": { "template": "Rig", "overrides": [ { "path": "Body/Arm", "component": "Authored", "fields": { "lance": 1 } } ] } }
            """));

        var error = Assert.Throws<ContentException>(() => SceneContent.ReadScene(Engine, scene, "broken.scene.json"));

        Assert.StartsWith("broken.scene.json: ", error.Message, StringComparison.Ordinal);
        Assert.All(expected, part => Assert.Contains(part, error.Message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes the files into the test's folder, replacing any of the same name, and then points the
    /// engine's assets at it. Call it before reading content that names a template, since the name
    /// is looked up while the content is read.
    /// </summary>
    private void UseContentFolder(params (string Path, string Json)[] files)
    {
        foreach (var (path, json) in files)
        {
            File.WriteAllText(Path.Combine(_test.Folder, path), json);
        }

        Engine.Assets = new ContentFolderAssets(_test.Folder);
    }

    /// <summary>
    /// Small is the default value, so reading Big from the text "Big" proves that the field was
    /// really set.
    /// </summary>
    public enum AuthoredKind
    {
        Small,
        Big,
    }

    /// <summary>
    /// A plain data object nested in a component's fields, with no id and no lifecycle. Two copies
    /// of a component must not share one instance.
    /// </summary>
    [AuthoredData]
    public sealed class Stats
    {
        public int hp;
        public List<string> tags = [];
    }

    /// <summary>
    /// The field names are the keys used in the JSON, so renaming one breaks the content in these
    /// tests. The defaults differ from the authored values, so a field that was not read is
    /// noticed.
    /// </summary>
    public sealed class Authored : Component
    {
        public float speed;
        public string title = "";
        public AuthoredKind kind;
        public Color tint;
        public Vector3 offset;
        public List<int> steps = [];
        public string[] names = [];
        public SceneObject? self;
        public Authored? hand;
        public Node? handNode;
        public Stats? stats;

        /// <summary>
        /// Marked as not authored and set only by hand in a test, so a template's component is
        /// expected to have null here.
        /// </summary>
        [NotAuthored]
        public List<string>? Journal;

        /// <summary>
        /// A private field can be filled when it carries the attribute, and its key is "secret",
        /// without the underscore. The default of -1 tells an unread field from the authored 9.
        /// </summary>
        [Authored]
        private int _secret = -1;

        /// <summary>
        /// Shared by all instances because components are created inside the engine, where a test
        /// has no chance to subscribe to each one first. Set it just before loading and reset it to
        /// null in a finally block.
        /// </summary>
        public static Action<Authored>? OnCreatedSeen { get; set; }

        public int Secret => _secret;

        /// <summary>
        /// Counts this instance's own creations. It is expected to be 1 on a copy, whatever the
        /// count on the object it was copied from.
        /// </summary>
        public int CreatedCount { get; private set; }

        protected override void OnCreated()
        {
            // Counted before the hook runs, so a listener already sees the new count.
            CreatedCount++;
            OnCreatedSeen?.Invoke(this);
        }
    }
}
