/*
 * Checks how the GraphicManager lays out layers, fits pictures, fades and moves objects, and drops
 * a background video. Each test builds an AdvEngine through NovelFixture.EngineWith from a small
 * scenario, so layers, characters and positions come from the fixture's sheets. Where something
 * moves, JumpScenario starts a label's rows and StepFrames advances the host by a fixed number of
 * frames before the position or alpha is read. Objects are looked up by the name in their row and
 * kept in variables, so they can still be asked about after removal.
 */
using System.Numerics;
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.Novel;

public sealed class GraphicManagerTests : IDisposable
{
    private readonly NovelFixture _story = new();

    public void Dispose() => _story.Dispose();

    private static string Row(params string[] cells) => string.Join('\t', cells);

    [Fact]
    public void Layers_are_canvases_in_sheet_order_at_their_positions_and_each_type_has_its_default()
    {
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet("*Start")));
        var graphics = engine.GraphicManager;

        Assert.Equal(
            [("Bg", 0, 0f), ("CharaLeft", 100, -300f), ("Chara", 110, 100f), ("Sprite", 200, 0f)],
            graphics.Layers.Select(l => (l.LayerName, l.Canvas.SortingOrder, l.RectNode.AnchoredPosition.X)));
        Assert.All(graphics.Layers, l => Assert.True(l.Canvas.OverrideSorting));
        // CharaLeft is the earlier character layer, but the sheet marks Chara as default, and the
        // mark wins. Bg has no mark and is the default as the lone background layer.
        Assert.Equal("Chara", graphics.CharacterManager.DefaultLayer!.LayerName);
        Assert.Equal("Bg", graphics.BgManager.DefaultLayer!.LayerName);

        // An engine without a book has no layer sheet and falls back to one layer for each type.
        var bare = _story.Engine.CreateObject("Bare").AddComponent<AdvEngine>();
        bare.DataManager.LoadScenarioSheet("S.tsv", NovelFixture.Sheet("*Start"));
        Assert.Equal([("Bg", AdvLayerType.Background), ("Character", AdvLayerType.Character), ("Sprite", AdvLayerType.Sprite)], bare.GraphicManager.Layers.Select(l => (l.LayerName, l.Data.Type)));
    }

    /// <summary>
    /// The larger of the two scales is used: 64 × 32 needs 20 for the width and 22.5 for the
    /// height, so it becomes 1440 × 720 and overhangs sideways. An empty rectangle has no
    /// proportions and takes the area's size.
    /// </summary>
    [Theory]
    [InlineData(64, 32, 1280, 720, 1440, 720)]
    [InlineData(100, 100, 1280, 720, 1280, 1280)]
    [InlineData(0, 0, 1280, 720, 1280, 720)]
    public void Fitting_keeps_a_rectangles_proportions_and_covers_the_whole_area(float width, float height, float areaWidth, float areaHeight, float fittedWidth, float fittedHeight)
    {
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet("*Start")));
        var rect = _story.Engine.CreateObject("Picture").AddComponent<RectNode>();
        rect.Size = new Vector2(width, height);
        rect.Node.LocalPosition = new Vector3(5, 5, 0);

        engine.GraphicManager.FitRect(rect, areaWidth, areaHeight, 0, 0);

        Assert.Equal(new Vector2(fittedWidth, fittedHeight), rect.Size);
        Assert.Equal(Vector3.Zero, rect.Node.LocalPosition);
    }

    [Fact]
    public void Fades_follow_a_linear_curve_on_unscaled_time_when_the_engine_says_so()
    {
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet("*Start", Row("Sprite", "Letter", "", "", "", "", "1"))));
        engine.UseUnscaledTime = true;
        // With scaled time stopped, the fade can advance only on unscaled time.
        _story.Engine.Time.TimeScale = 0;

        engine.JumpScenario("Start");
        var letter = engine.GraphicManager.FindObject("Letter")!;
        Assert.Equal(0, letter.EffectColor.FadeAlpha);
        // 25 frames of 0.01 s are a quarter of the one-second fade, so a linear curve gives an
        // alpha of 0.25.
        _story.Host.StepFrames(25, 0.01f);

        Assert.InRange(letter.EffectColor.FadeAlpha, 0.24f, 0.26f);
        Assert.Equal(0.25f * 255, Assert.IsType<AdvImageRenderer>(letter.Renderer).RawImage.Color.A * 255, 1f);
    }

    [Fact]
    public void A_character_slides_in_and_out_by_its_transform_type_around_the_place_its_row_gave_it()
    {
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet(
            "*In", Row("Character", "Aya", "", "", "50", "0", "1", "", "", "", "FadeMoveRight"),
            "*Smile", Row("Character", "Aya", "smile", "", "", "", "1"),
            "*Step", Row("Character", "Aya", "smile", "", "150", "0", "1"),
            "*Out", Row("CharacterOff", "Aya", "", "", "", "", "1", "", "", "", "FadeMoveLeft"))));
        var graphics = engine.GraphicManager;

        engine.JumpScenario("In");
        var aya = graphics.CharacterManager.FindObject("Aya")!;
        Assert.IsType<AdvImageCharacterRenderer>(aya.Renderer);
        _story.Host.StepFrames(15, TestHosts.FRAME);
        // Partway in, the object is 100 left of its place, 50 - 100 = -50. The sheet's OffsetX of
        // 20 for Aya does not show in this position.
        Assert.Equal(-50, aya.Node.LocalPosition.X, 0.01f);
        _story.Host.StepFrames(20, TestHosts.FRAME);
        Assert.Equal(50, aya.Node.LocalPosition.X, 0.01f);

        engine.JumpScenario("Smile");
        // A change of pattern leaves the former picture as a sibling named "Aya (old)" while the
        // new one fades in. The row gives no position, so both stay at 50.
        var old = aya.Layer.Node.Children.Select(c => c.Owner).Single(o => o.Name == "Aya (old)");
        _story.Host.StepFrames(15, TestHosts.FRAME);
        Assert.Equal(50, aya.Node.LocalPosition.X, 0.01f);
        Assert.Equal(50, old.Node.LocalPosition.X, 0.01f);
        _story.Host.StepFrames(20, TestHosts.FRAME);

        engine.JumpScenario("Step");
        // A new position in a row without a transform type applies at once, before any frame.
        Assert.Equal(150, aya.Node.LocalPosition.X, 0.01f);
        engine.JumpScenario("Out");
        _story.Host.StepFrames(15, TestHosts.FRAME);
        // The slide out starts from the latest place: 150 - 100 = 50 after the same 15 frames.
        Assert.Equal(50, aya.Node.LocalPosition.X, 0.01f);
        _story.Host.StepFrames(20, TestHosts.FRAME);
        Assert.True(aya.IsRemoved);
    }

    [Fact]
    public void Stopping_the_background_video_with_no_fade_removes_it_at_once()
    {
        _story.Write("video/clip.mp4", "not really a video");
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet("*Start", Row("BgMovie", "video/clip.mp4", "true"))));
        engine.JumpScenario("Start");
        var videos = engine.GraphicManager.VideoManager;
        // Taken before the stop, since the manager lets go of the object then.
        var video = videos.VideoObject!;
        Assert.Equal("Bg", video.Layer.LayerName);

        videos.StopBgVideo(0);

        // No frame has run since the stop, so a fade of zero must remove the object within the
        // call.
        Assert.True(video.IsRemoved);
        Assert.Null(videos.VideoObject);
        Assert.False(videos.IsPlaying);
    }
}
