using Orvel.Engine.Animation;
using Orvel.Engine.Assets;
using Orvel.Engine.Content;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Docs;

/// <summary>
/// Every JSON example of the animation and particle guides is read by the reader it documents (against the game's
/// content, so the paths it names resolve), and a template example is instantiated and run for a frame: a guide
/// whose example the engine refuses teaches the wrong thing.
/// </summary>
public sealed class DocumentedExamplesTests
{
    public static TheoryData<string, int> Examples()
    {
        var data = new TheoryData<string, int>();
        foreach (var page in new[] { "animation.md", "particles.md" })
        {
            for (var i = 0; i < GuideBlocks.Json(page).Count; i++)
            {
                data.Add(page, i);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void A_documented_example_is_read_as_it_stands(string page, int index)
    {
        var json = GuideBlocks.Json(page)[index];
        using var test = new EngineTestHost(new EngineTestHostOptions { Assets = new ContentFolderAssets(RepositoryFolder.Content()) });
        var engine = test.Engine;
        var source = $"docs/{page} example {index + 1}";

        var whole = json.Contains("\"root\"", StringComparison.Ordinal);
        if (whole || json.TrimStart().StartsWith("{ \"type\"", StringComparison.Ordinal))
        {
            // A lone component is tried on an empty object: it may warn that the parts it animates are not there.
            var template = SceneContent.ReadTemplate(engine, whole ? json : $$"""{ "root": { "name": "Example", "components": [ {{json}} ] } }""", source);
            var instance = engine.Instantiate(template);
            test.StepFrames(3);
            Assert.False(instance.IsDestroyed);
            Assert.Empty(test.Log.Errors);
            Assert.True(!whole || test.Log.Warnings.Count == 0, string.Join("\n", test.Log.Warnings.Select(w => w.Text)));
        }
        else if (json.Contains("\"states\"", StringComparison.Ordinal))
        {
            Assert.NotEmpty(AnimationContent.ReadController(json, source, engine).Clips);
        }
        else
        {
            Assert.True(AnimationContent.ReadClip(json, source).Length > 0);
        }
    }
}
