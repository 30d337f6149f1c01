using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Fixtures;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Content;

public sealed class SceneContentTests : IDisposable
{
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
        var first = Engine.Instantiate(template);
        var second = Engine.Instantiate(template);
        var brain = first.GetComponent<Authored>()!;
        var hand = first.Node.Find("Hand")!.Owner;

        Assert.Equal((2.5f, "Orc", AuthoredKind.Big, 9), (brain.speed, brain.title, brain.kind, brain.Secret));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), brain.tint);
        Assert.Equal(new Vector3(1, 2, 3), brain.offset);
        Assert.Equal([1, 2, 3], brain.steps);
        Assert.Equal(["a", "b"], brain.names);
        Assert.Same(first, brain.self);
        Assert.Same(hand.GetComponent<Authored>(), brain.hand);
        Assert.Same(hand.Node, brain.handNode);
        Assert.False(hand.ActiveSelf);
        Assert.False(brain.hand!.Enabled);
        Assert.Equal(("Foe", 5, new Vector3(1, 2, 3)), (first.Tag, first.Layer, first.Node.Position));

        var other = second.GetComponent<Authored>()!;
        Assert.Same(second, other.self);
        Assert.NotSame(brain.steps, other.steps);
        Assert.NotSame(brain.stats, other.stats);
        Assert.Equal(10, other.stats!.hp);
        Assert.True(template.Root.IsTemplate);
        Assert.Null(template.Root.GetComponent<Authored>()!.Journal);
    }

    [Fact]
    public void Copies_of_live_objects_keep_references_that_lead_outside_and_start_their_own_lifecycle()
    {
        var outside = Engine.CreateObject("outside");
        var original = Engine.CreateObject("original");
        var component = original.AddComponent<Authored>();
        component.self = outside;
        component.Journal = [];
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
        var child = Engine.CreateObject("HostChild", survivor.Node);
        var old = Engine.CreateObject("OldThing");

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
        Authored.OnCreatedSeen = a => seen.Add($"{a.title}:{a.hand?.title ?? "-"}");
        try
        {
            Engine.LoadScene(SceneContent.ReadScene(Engine, """
                { "objects": [
                  { "name": "A", "components": [ { "type": "Authored", "fields": { "title": "a", "hand": { "ref": "b" } } } ] },
                  { "id": "b", "name": "B", "components": [ { "type": "Authored", "fields": { "title": "b" } } ] } ] }
                """, "order.scene.json"));
        }
        finally
        {
            Authored.OnCreatedSeen = null;
        }

        Assert.Equal(["a:b", "b:-"], seen);
    }

    public static TheoryData<string, string> BrokenContent => new()
    {
        { """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""", "unknown component type 'Nope'" },
        { """{ "objects": [ { "components": [ { "type": "Authored", "fields": { "self": { "ref": "ghost" } } } ] } ] }""", "nothing has the id 'ghost'" },
        { """{ "objects": [ { "components": [ { "type": "Authored", "fields": { "nonsense": 1 } } ] } ] }""", "no authored field 'nonsense'" },
        { """{ "objects": [ { "components": [ { "type": "Authored", "fields": { "speed": "fast" } } ] } ] }""", "speed" },
        { """{ "objects": [ { "id": "x" }, { "id": "x" } ] }""", "used twice" },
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

    public enum AuthoredKind
    {
        Small,
        Big,
    }

    [AuthoredData]
    public sealed class Stats
    {
        public int hp;
        public List<string> tags = [];
    }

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

        [NotAuthored]
        public List<string>? Journal;

        [Authored]
        private int _secret = -1;

        public static Action<Authored>? OnCreatedSeen { get; set; }

        public int Secret => _secret;

        public int CreatedCount { get; private set; }

        protected override void OnCreated()
        {
            CreatedCount++;
            OnCreatedSeen?.Invoke(this);
        }
    }
}
