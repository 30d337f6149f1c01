/*
 * Runs particle and effect rows through a scenario and checks when their objects go away and what
 * an effect picks up from its row. Each test gets its own NovelFixture, adds what it needs to the
 * story folder or engine, and only then calls EngineWith, because that call loads the book.
 * JumpScenario starts the rows, and the results are read from the GraphicManager, the commands,
 * the log and the collected data errors.
 */
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Tests.Fixtures;

namespace Orvel.Engine.Tests.Novel;

public sealed class EffectAndParticleTests : IDisposable
{
    private readonly NovelFixture _story = new();

    public void Dispose() => _story.Dispose();

    private static string Row(params string[] cells) => string.Join('\t', cells);

    [Fact]
    public void A_stopped_particle_object_stays_until_its_particles_are_gone_while_other_stops_remove_at_once()
    {
        _story.Write("fx/spark.template.json", """
            {"root": {"name": "Spark", "components": [
              {"type": "ParticleSystem", "fields": {"main": {"duration": 5, "looping": true, "startLifetime": 0.5, "startSpeed": 0, "maxParticles": 50},
                "emission": {"rateOverTime": 20}}}]}}
            """);
        // Replaces the fixture's particle sheet with the same rows plus Spark, so Petals stays
        // available.
        _story.Write("story/Particle.tsv", NovelFixture.PARTICLES + "Spark\tfx/spark\n");
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet(
            "*Start", Row("Particle", "Spark"), Row("Particle", "Petals"), Row("Wait", "0.3"), Row("ParticleOff", "Spark"), Row("EffectOff", "Petals", "Close"))));

        engine.JumpScenario("Start");
        var spark = engine.GraphicManager.FindObject("Spark")!;
        var petals = engine.GraphicManager.FindObject("Petals")!;
        // In the 0.3 s wait about 0.3 × 20 = 6 sparks are born, and with a life of 0.5 s some
        // outlive the stop.
        _story.Host.WaitUntil(() => engine.IsEndOrPauseScenario, "the stops", 2, TestHosts.FRAME);

        // Petals live 2 s, so some were still alive too; the object went at once because EffectOff
        // stopped it, not ParticleOff.
        Assert.True(petals.IsRemoved);
        Assert.False(spark.IsRemoved);
        _story.Host.WaitUntil(() => spark.IsRemoved, "the last sparks to die", 2, TestHosts.FRAME);
    }

    [Fact]
    public void An_effect_carries_the_post_processing_layer_of_the_camera_its_row_names()
    {
        var camera = _story.Engine.CreateObject("StoryCamera");
        var layer = camera.AddComponent<PostProcessingLayer>();
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet(
            "*Start", Row("Effect", "Flash", "", "", "", "StoryCamera", "0"), Row("Effect", "Flash", "Flash2", "", "", "NoCamera", "0"), Row("Effect", "Smoke"))));

        var commands = engine.DataManager.FindScenarioData("Start")!.Commands.OfType<AdvCommandEffect>().ToList();
        engine.JumpScenario("Start");

        Assert.Same(layer, commands[0].PostProcessLayer);
        Assert.IsType<AdvTemplateRenderer>(engine.GraphicManager.FindObject("Flash")!.Renderer);
        Assert.Null(commands[1].PostProcessLayer);
        Assert.Contains(_story.Host.Log.Errors, e => e.Text.EndsWith("NoCamera has no post-processing layer", StringComparison.Ordinal));
        Assert.Contains("S.tsv(5,Arg1): Smoke is not contained in effect setting", engine.DataManager.Errors.All.Select(e => e.ToString()));
    }
}
