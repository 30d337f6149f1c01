/*
 * Checks curves that write component fields, named as field.Component.Field, through each way a
 * clip is played: direct sampling, an Animator with a controller, and an animation track on a
 * timeline. Gauge is the component they write to, and registering it lets the registry resolve its
 * name, its fields and their limits. Faults surface at two moments: ReadClip throws when the text,
 * or the registry passed to it, shows that a curve cannot work, while faults met during playback
 * become log warnings and the other curves go on. The tests therefore check the log as well as the
 * field values.
 */
using System.Numerics;
using Orvel.Engine.Animation;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.Tests.Timeline;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Animation;

public sealed class FieldCurveTests
{
    /// <summary>
    /// A power of two is exact in binary, so frame times add up without rounding and sums such as
    /// 16 · STEP = 0.25 can be compared exactly.
    /// </summary>
    private const float STEP = 1f / 64;

    /// <summary>
    /// Each curve is read halfway between its two keys, where the values are exact in binary and
    /// need no tolerance. The last one targets the private authored field, addressed as 'rate' and
    /// read back through the Rate property.
    /// </summary>
    [Fact]
    public void A_clip_writes_every_field_type_from_its_keys()
    {
        using var test = TestHosts.Create();
        test.Engine.Registry.Register<Gauge>();
        var root = test.Engine.CreateObject("Root");
        var gauge = test.Engine.CreateObject("Dial", root.Node).AddComponent<Gauge>();
        var clip = AnimationContent.ReadClip("""
            { "name": "sweep", "length": 1, "curves": [
              { "path": "Dial", "property": "field.Gauge.Level", "keys": [ { "t": 0, "value": 0 }, { "t": 1, "value": 1 } ] },
              { "path": "Dial", "property": "field.Gauge.Exact", "keys": [ { "t": 0, "value": 0 }, { "t": 1, "value": -4 } ] },
              { "path": "Dial", "property": "field.Gauge.Count", "keys": [ { "t": 0, "value": 0 }, { "t": 1, "value": 5 } ] },
              { "path": "Dial", "property": "field.Gauge.Lit", "keys": [ { "t": 0, "value": 0 }, { "t": 1, "value": 1 } ] },
              { "path": "Dial", "property": "field.Gauge.Offset", "keys": [ { "t": 0, "value": [0, 0] }, { "t": 1, "value": [2, 4] } ] },
              { "path": "Dial", "property": "field.Gauge.Axis", "keys": [ { "t": 0, "value": [0, 0, 0] }, { "t": 1, "value": [2, 4, 6] } ] },
              { "path": "Dial", "property": "field.Gauge.Weights", "keys": [ { "t": 0, "value": [0, 0, 0, 0] }, { "t": 1, "value": [2, 4, 6, 8] } ] },
              { "path": "Dial", "property": "field.Gauge.Tint", "keys": [ { "t": 0, "value": "#000000" }, { "t": 1, "value": [1, 1, 0] } ] },
              { "path": "Dial", "property": "field.Gauge.rate", "keys": [ { "t": 0, "value": 10 }, { "t": 1, "value": 20 } ] } ] }
            """, "sweep.anim.json", test.Engine.Registry);

        clip.Sample(root, 0.5f);

        Assert.Equal(0.5f, gauge.Level);
        Assert.Equal(-2.0, gauge.Exact);
        Assert.Equal(3, gauge.Count); // 2.5 rounds away from zero
        Assert.True(gauge.Lit); // 0.5 is on
        Assert.Equal(new Vector2(1, 2), gauge.Offset);
        Assert.Equal(new Vector3(1, 2, 3), gauge.Axis);
        Assert.Equal(new Vector4(1, 2, 3, 4), gauge.Weights);
        Assert.Equal(new Color(0.5f, 0.5f, 0, 1), gauge.Tint); // three numbers are an opaque colour
        Assert.Equal(15f, gauge.Rate);

        // At 0.3 the count is 5 · 0.3 = 1.5, which rounds to 2, and the flag's 0.3 lies below the
        // 0.5 that switches it on.
        clip.Sample(root, 0.3f);
        Assert.Equal((2, false), (gauge.Count, gauge.Lit));
        Assert.Empty(test.Log.Warnings);
    }

    [Fact]
    public void A_flag_curve_holds_each_key_and_a_cross_fade_blends_fields_one_clip_leaves_against_their_value()
    {
        using var test = TestHosts.Create();
        test.Engine.Registry.Register<Gauge>();
        var gauge = test.Engine.CreateObject("Lamp").AddComponent<Gauge>();
        var animator = gauge.SceneObject.AddComponent<Animator>();
        animator.Controller = AnimationContent.ReadController("""
            { "clips": [
                { "name": "blink", "length": 1, "wrap": "clampForever", "curves": [
                  { "property": "field.Gauge.Lit", "keys": [ { "t": 0, "value": true }, { "t": 0.5, "value": false } ] },
                  { "property": "field.Gauge.Level", "keys": [ { "t": 0, "value": 0 }, { "t": 1, "value": 1 } ] } ] },
                { "name": "dark", "length": 1, "wrap": "loop", "curves": [
                  { "property": "field.Gauge.Level", "keys": [ { "t": 0, "value": 3 } ] },
                  { "property": "field.Gauge.Count", "keys": [ { "t": 0, "value": 6 } ] } ] } ],
              "states": [ { "name": "blink", "clip": "blink" }, { "name": "dark", "clip": "dark" } ], "default": "blink" }
            """, "lamp.controller.json", test.Engine);

        // The flag's second key is at 0.5 s, which is frame 32. Frame 31 must still show true, and
        // two more frames pass the key.
        test.StepFrames(31, STEP);
        Assert.True(gauge.Lit, "held until the next key, not faded towards it");
        test.StepFrames(2, STEP);
        Assert.False(gauge.Lit);

        // Only the clip 'dark' has a Count curve, so this 2 is the value its key is blended
        // against during the fade.
        gauge.Count = 2;
        // Playing the state again takes its clip back to time 0, so that clip time and fade weight
        // grow together in the checks below. Without it 'blink' would be 33 frames ahead.
        animator.Play("blink");
        animator.Play("dark", crossFade: 1);
        test.StepFrames(16, STEP);
        // After 16 frames both the time of 'blink' and the fade weight are 0.25. Level goes from
        // 0.25 towards 3: 0.25 + 0.25 · 2.75 = 0.9375. Count goes from the 2 set above towards 6:
        // 2 + 0.25 · 4 = 3. Blending from the previous frame's result instead would compound the
        // weights and run ahead of 3.
        Assert.Equal((0.9375f, 3), (gauge.Level, gauge.Count));
        test.StepFrames(32, STEP);
        // At 48 frames the weight is 0.75: Level is 0.75 + 0.75 · 2.25 = 2.4375 and Count is 2 +
        // 0.75 · 4 = 5.
        Assert.Equal((2.4375f, 5), (gauge.Level, gauge.Count));
    }

    /// <summary>
    /// Three curves fail for different reasons: Level is a real field but its component is not on
    /// the object yet, Needle is not a field of Gauge, and Meter is not a registered type. Only the
    /// first can mend itself while the clip plays.
    /// </summary>
    [Fact]
    public void A_missing_component_or_field_is_reported_once_with_clip_path_and_property_and_the_component_is_found_when_added()
    {
        using var test = TestHosts.Create();
        test.Engine.Registry.Register<Gauge>();
        var root = test.Engine.CreateObject("Root");
        var dial = test.Engine.CreateObject("Dial", root.Node);
        var animator = root.AddComponent<Animator>();
        animator.Controller = AnimationContent.ReadController("""
            { "clips": [ { "name": "sweep", "length": 1, "wrap": "loop", "curves": [
                { "path": "Dial", "property": "field.Gauge.Level", "keys": [ { "t": 0, "value": 0 }, { "t": 1, "value": 64 } ] },
                { "path": "Dial", "property": "field.Gauge.Needle", "keys": [ { "t": 0, "value": 0 } ] },
                { "path": "Dial", "property": "field.Meter.Level", "keys": [ { "t": 0, "value": 0 } ] } ] } ],
              "states": [ { "name": "sweep", "clip": "sweep" } ], "default": "sweep" }
            """, "sweep.controller.json", test.Engine);

        test.StepFrames(10, STEP);

        // Ten frames give three warnings and not thirty, so each curve reports once. The texts are
        // sorted because the order of reporting is not part of the rule.
        Assert.Equal(
            [
                "animation 'sweep' on 'Root': 'Dial' field.Gauge.Level has no target: there is no Gauge on 'Root/Dial'",
                "animation 'sweep' on 'Root': 'Dial' field.Gauge.Needle cannot be written: Gauge has no field 'Needle'",
                "animation 'sweep' on 'Root': 'Dial' field.Meter.Level cannot be written: no component type is named 'Meter'",
            ],
            test.Log.Warnings.Select(w => w.Text).Order(StringComparer.Ordinal));

        var gauge = dial.AddComponent<Gauge>();
        test.Step(STEP);
        // The clip kept its time while the target was missing. Level rises by 64 per second, or 1
        // per frame, so the eleventh frame writes 11 and not 1.
        Assert.Equal(11f, gauge.Level, 3);

        // Replacing the component shows that the animator does not hold on to the destroyed one:
        // the next frame writes 12 to the new instance, and no further warning appears.
        gauge.Destroy();
        var second = dial.AddComponent<Gauge>();
        test.Step(STEP);
        Assert.Equal(12f, second.Level, 3);
        Assert.Equal(3, test.Log.Warnings.Count);
    }

    /// <summary>
    /// Two kinds of refusal are mixed here. The property form, the key shape and the colour text
    /// can be judged from the clip alone, whereas the rows that name a field's type need the
    /// registry. The place in the message differs too: a wrong type is blamed on the property, a
    /// malformed value on its key.
    /// </summary>
    [Theory]
    [InlineData("field.Gauge.Level", "[1, 2, 3]", "curves[0].property: Gauge.Level is a Single, which keys written as [x, y, z] cannot write")]
    [InlineData("field.Gauge.Tint", "1", "curves[0].property: Gauge.Tint is a Color, which keys written as numbers cannot write")]
    [InlineData("field.Gauge.Count", "true", "curves[0].property: Gauge.Count is a Int32, which keys written as true / false cannot write")]
    [InlineData("field.Gauge.Label", "1", "curves[0].property: Gauge.Label is a String; curves write float, double, int, bool")]
    [InlineData("field.Gauge", "1", "curves[0].property: 'field.Gauge' does not name a component and its field")]
    [InlineData("field.Gauge.", "1", "does not name a component and its field")]
    [InlineData("field.Gauge.Level", "[1]", "curves[0].keys[0].value: a field's key is a number, true or false, an array of 2 to 4 numbers or a colour")]
    [InlineData("field.Gauge.Level", "\"#zz\"", "curves[0].keys[0].value: '#zz' is not a colour")]
    public void A_field_curve_whose_keys_cannot_write_its_field_is_refused_when_the_registry_knows_the_field(string property, string value, string expected)
    {
        using var test = TestHosts.Create();
        test.Engine.Registry.Register<Gauge>();
        var text = $$"""{ "length": 1, "curves": [ { "property": "{{property}}", "keys": [ { "t": 0, "value": {{value}} } ] } ] }""";

        var error = Assert.Throws<ContentException>(() => AnimationContent.ReadClip(text, "x.anim.json", test.Engine.Registry));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Keys_written_two_ways_are_refused_and_a_mismatch_read_without_the_registry_is_reported_at_the_first_write()
    {
        // No registry is passed, yet this is refused, because a number followed by an array is a
        // conflict between the keys themselves.
        var mixed = Assert.Throws<ContentException>(() => AnimationContent.ReadClip("""
            { "length": 1, "curves": [ { "property": "field.Gauge.Level", "keys": [ { "t": 0, "value": 0 }, { "t": 1, "value": [1, 1] } ] } ] }
            """, "x.anim.json"));
        Assert.Contains("curves[0].keys[1].value: a field curve's keys are all written alike", mixed.Message, StringComparison.Ordinal);

        using var test = TestHosts.Create();
        test.Engine.Registry.Register<Gauge>();
        var gauge = test.Engine.CreateObject("Dial").AddComponent<Gauge>();
        // Three numbers are a valid key shape, so without a registry the clip is read and the
        // mismatch with a float field waits until something is sampled.
        var clip = AnimationContent.ReadClip("""
            { "name": "odd", "length": 1, "curves": [
              { "property": "field.Gauge.Level", "keys": [ { "t": 0, "value": [1, 2, 3] } ] },
              { "property": "field.Gauge.Count", "keys": [ { "t": 0, "value": 7 } ] } ] }
            """, "odd.anim.json");

        clip.Sample(gauge.SceneObject, 0);

        // The refused curve leaves Level at its default, and the Count curve of the same clip is
        // still written.
        Assert.Equal((0f, 7), (gauge.Level, gauge.Count));
        Assert.Contains(test.Log.Warnings, w => w.Text.EndsWith("field.Gauge.Level cannot be written: Gauge.Level is a Single, which keys written as [x, y, z] cannot write", StringComparison.Ordinal));
    }

    /// <summary>
    /// A numeric range can be clamped to, but a condition such as 'x at most 10' has no nearest
    /// value to fall back on. The first kind therefore writes the closest allowed number, and the
    /// second skips the write and warns.
    /// </summary>
    [Fact]
    public void A_number_outside_the_field_s_range_is_clamped_and_a_value_another_limit_refuses_is_not_written()
    {
        using var test = TestHosts.Create();
        var registry = test.Engine.Registry;
        registry.Register<Gauge>();
        registry.Limit(typeof(Gauge), "Level", 0, 1);
        // Fractional bounds on an int field leave 1 to 3 as the allowed whole numbers. Clamping 9
        // to 3.5 and then rounding away from zero would give 4, outside the range, so the expected
        // result is 3.
        registry.Limit(typeof(Gauge), "Count", 0.5, 3.5);
        registry.Limit<Vector2>(typeof(Gauge), "Offset", static o => o.X <= 10, "x at most 10");
        var gauge = test.Engine.CreateObject("Dial").AddComponent<Gauge>();
        var clip = AnimationContent.ReadClip("""
            { "name": "over", "length": 1, "curves": [
              { "property": "field.Gauge.Level", "keys": [ { "t": 0, "value": -3 }, { "t": 1, "value": 5 } ] },
              { "property": "field.Gauge.Count", "keys": [ { "t": 0, "value": -3 }, { "t": 1, "value": 9 } ] },
              { "property": "field.Gauge.Offset", "keys": [ { "t": 0, "value": [0, 1] }, { "t": 1, "value": [20, 2] } ] } ] }
            """, "over.anim.json", registry);

        clip.Sample(gauge.SceneObject, 0);
        Assert.Equal((0f, 1, new Vector2(0, 1)), (gauge.Level, gauge.Count, gauge.Offset));

        clip.Sample(gauge.SceneObject, 1);
        // Offset would be (20, 2) here, which the condition refuses, so the value from the first
        // sample stays.
        Assert.Equal((1f, 3, new Vector2(0, 1)), (gauge.Level, gauge.Count, gauge.Offset));
        // One warning in all means that clamping Level and Count is silent.
        var refusal = Assert.Single(test.Log.Warnings);
        Assert.Contains("'(itself)' field.Gauge.Offset: a value the field's limit refuses (x at most 10) is not written", refusal.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The clip mixes float, double, int, flag, vector and colour curves, so that an allocation in
    /// the write path of any of these types shows up.
    /// </summary>
    [Fact]
    public void Animating_fields_allocates_nothing_per_frame()
    {
        using var test = TestHosts.Create();
        test.Engine.Registry.Register<Gauge>();
        // The limit is half the curve's peak, which brings clamped writes into the test.
        test.Engine.Registry.Limit(typeof(Gauge), "Level", 0, 0.5);
        var gauges = new List<Gauge>();
        for (var i = 0; i < 8; i++)
        {
            var gauge = test.Engine.CreateObject($"Gauge{i}").AddComponent<Gauge>();
            gauge.SceneObject.AddComponent<Animator>().Controller = AnimationContent.ReadController("""
                { "clips": [ { "name": "pulse", "length": 1, "wrap": "pingPong", "curves": [
                    { "property": "field.Gauge.Level", "keys": [ { "t": 0, "value": 0 }, { "t": 1, "value": 1, "interp": "cubic" } ] },
                    { "property": "field.Gauge.Exact", "keys": [ { "t": 0, "value": 0 }, { "t": 1, "value": 1 } ] },
                    { "property": "field.Gauge.Count", "keys": [ { "t": 0, "value": 0 }, { "t": 1, "value": 9 } ] },
                    { "property": "field.Gauge.Lit", "keys": [ { "t": 0, "value": true }, { "t": 0.5, "value": false } ] },
                    { "property": "field.Gauge.Axis", "keys": [ { "t": 0, "value": [0, 0, 0] }, { "t": 1, "value": [1, 2, 3] } ] },
                    { "property": "field.Gauge.Tint", "keys": [ { "t": 0, "value": "#000000" }, { "t": 1, "value": "#ffffff80" } ] } ] } ],
                  "states": [ { "name": "pulse", "clip": "pulse" } ], "default": "pulse" }
                """, "pulse.controller.json", test.Engine);
            gauges.Add(gauge);
        }

        // The first frames may allocate for work done once, such as finding targets, so they run
        // before the counter is read.
        test.StepFrames(3, STEP);
        var animation = test.Engine.Animation();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            // Running the animation step alone keeps allocations of the rest of the frame out of
            // the count.
            animation.Run(test.Engine);
        }

        // Taken before the assertions, which allocate themselves. The counter covers this thread
        // only.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(gauges, g => Assert.InRange(g.Level, 0f, 0.5f));
        Assert.All(gauges, g => Assert.NotEqual(0, g.Tint.R));
        Assert.Empty(test.Log.Warnings);
    }

    /// <summary>
    /// The controller names no default state, so only the track can start 'flash'. It covers 0.25 s
    /// to 0.75 s of the timeline, and Level falls from 1 to 0 within that time.
    /// </summary>
    [Fact]
    public void An_animation_track_plays_a_state_whose_clip_animates_a_field()
    {
        using var fixture = new TimelineFixture();
        fixture.Write("Assets/Fx/Flash.controller.json", """
            { "clips": [ { "name": "flash", "length": 0.5, "curves": [
                { "path": "Volume", "property": "field.Gauge.Level", "keys": [ { "t": 0, "value": 1 }, { "t": 0.5, "value": 0 } ] } ] } ],
              "states": [ { "name": "flash", "clip": "flash" } ] }
            """);
        var asset = fixture.Timeline("Skill", """
            { "tracks": [ { "kind": "animation", "output": "Fx", "clips": [ { "start": 0.25, "duration": 0.5, "state": "flash" } ] } ] }
            """);
        var fx = fixture.Engine.CreateObject("Fx");
        var gauge = fixture.Engine.CreateObject("Volume", fx.Node).AddComponent<Gauge>();
        // −1 lies outside the curve's values, so a write made before the track's clip starts would
        // be noticed.
        gauge.Level = -1;
        fx.AddComponent<Animator>().Controller = fixture.Engine.Assets.Load<AnimatorController>("Assets/Fx/Flash");
        var player = fixture.Caster(asset);
        player.SetBinding("Fx", fx);
        player.Play();

        fixture.Host.StepFrames(8, STEP);
        Assert.Equal(-1f, gauge.Level);
        fixture.Host.StepFrames(24, STEP);
        // Frame 32 is 0.5 s on the timeline and 0.25 s into the clip, where Level is about 0.5.
        // The range leaves room for a few frames of offset in when the state starts.
        Assert.InRange(gauge.Level, 0.4f, 0.8f);
        fixture.Host.StepFrames(64, STEP);
        // By frame 96, at 1.5 s, the track's clip is long over and the field keeps the value of
        // the last key.
        Assert.Equal(0f, gauge.Level);
        Assert.Empty(fixture.Host.Log.Warnings);
    }
}
