/*
 * Takes the JSON blocks out of the skeleton guide and uses them as real content: the first becomes
 * a skeleton asset, the second a template under a canvas, the third a template in the scene. The
 * one test writes the texture, skeleton and material into an engine fixture, loads the skeleton,
 * instantiates both templates, steps frames, and only then looks at the log, the mesh and the
 * player.
 */
using Orvel.Engine.Content;
using Orvel.Engine.Skeleton;
using Orvel.Engine.Tests.Docs;
using Orvel.Tests.Shared;

namespace Orvel.Engine.Tests.Skeleton;

/// <summary>The skeleton guide's examples as they stand: its file is read and played, its templates run.</summary>
public sealed class SkeletonGuideTests : IDisposable
{
    private readonly SkeletonFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_guides_skeleton_reads_and_its_templates_play_it_on_a_canvas_and_in_the_scene()
    {
        var blocks = GuideBlocks.Json("skeletons.md");
        // The blocks are used by position below, so adding or reordering one in the guide needs a
        // matching change here.
        Assert.Equal(3, blocks.Count);
        _fixture.WriteBytes("Assets/Art/Story/Hero.png", TestPng.Solid(256, 128, 255, 255, 255));
        _fixture.Write("Assets/Dev/Skeleton/Sample.skel.json", blocks[0]);
        _fixture.Write("Assets/Dev/Material/AVGSilhouette.mat.json", File.ReadAllText(Path.Combine(TestSupport.RepositoryFolder.Content(), "Assets/Dev/Material/AVGSilhouette.mat.json")));

        var sample = _fixture.Engine.Assets.Load<SkeletonData>("Assets/Dev/Skeleton/Sample");
        Assert.NotNull(sample);
        Assert.Equal(["avg_idle", "avg_talk"], sample.AnimationNames);
        Assert.Equal(4, sample.Attachments.Count);

        var canvas = _fixture.Engine.CreateObject("Canvas");
        canvas.AddComponent<Orvel.Engine.UI.Canvas>();
        var onCanvas = _fixture.Engine.Instantiate(SceneContent.ReadTemplate(_fixture.Engine, blocks[1], "docs/skeletons.md example 2"));
        onCanvas.Node.SetParent(canvas.Node);
        var inScene = _fixture.Engine.Instantiate(SceneContent.ReadTemplate(_fixture.Engine, blocks[2], "docs/skeletons.md example 3"));
        // Both objects must be in place before these frames, as the mesh and the playing time read
        // below are what the frames leave behind.
        _fixture.Host.StepFrames(30);

        Assert.Empty(_fixture.Host.Log.Warnings);
        Assert.Equal(18, onCanvas.GetComponent<SkeletonGraphic>()!.Mesh.Indices.Count);      // torso, sleeve and face, two triangles each
        var player = inScene.GetComponent<SkeletonAnimation>()!;
        Assert.Equal("Sprites/Silhouette", Assert.Single(player.Materials).ShaderName);
        Assert.True(player.Time > 0.4f);
    }
}
