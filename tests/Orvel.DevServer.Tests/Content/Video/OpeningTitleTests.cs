/*
 * Draws chosen frames of the opening title film and checks its timeline by counting bright pixels
 * inside the boxes where the title and subtitle stand. Frame renders one index into a new RGBA
 * buffer, and Lit and Pixel read from it. The film is built on the fonts, so both live as long as
 * the test instance and the film is disposed first. A second copy of the film shows that a frame
 * depends on its index alone.
 */
using Orvel.DevServer.Content.Video;

namespace Orvel.DevServer.Tests.Content.Video;

public sealed class OpeningTitleTests : IDisposable
{
    /// <summary>Where the title's letters stand (the film's middle, a little above the centre).</summary>
    private static readonly (int Left, int Top, int Right, int Bottom) TitleBox = (380, 230, 900, 390);

    /// <summary>
    /// The box starts 20 rows below the title's box, so lit title pixels are not counted as
    /// subtitle. Right and bottom are exclusive, as Lit loops up to them.
    /// </summary>
    private static readonly (int Left, int Top, int Right, int Bottom) SubtitleBox = (120, 410, 1160, 445);

    private readonly TitleFonts _fonts = TitleFonts.Find();
    private readonly OpeningTitle _film;

    /// <summary>
    /// The film is created here because a field initializer cannot use another instance field such
    /// as _fonts.
    /// </summary>
    public OpeningTitleTests() => _film = new OpeningTitle(_fonts);

    public void Dispose()
    {
        _film.Dispose();
        _fonts.Dispose();
    }

    [Fact]
    public void The_film_opens_on_a_night_sky_lights_its_title_then_its_subtitle_and_fades_out_to_black()
    {
        // 210 frames at 30 a second make a film of 7 seconds.
        Assert.Equal((1280, 720, 30, 210), (_film.Width, _film.Height, _film.Rate, _film.FrameCount));

        var first = Frame(0);
        var sky = Pixel(first, 100, 360);
        // A night sky here means clearly more blue than red and dark overall. Its sum below 200
        // also stays far under the brightness that Lit counts.
        Assert.True(sky.B > 40 && sky.B > sky.R + 25 && sky.R + sky.G + sky.B < 200, $"not a night sky: {sky}");
        Assert.True(Lit(first, TitleBox) < 200, "the title is up before its light");

        var titled = Frame(84);
        Assert.True(Lit(titled, TitleBox) > 15000, $"the title is not lit at 2.8 s: {Lit(titled, TitleBox)} bright pixels");
        Assert.True(Lit(titled, SubtitleBox) < 200, "the subtitle comes before the title has settled");

        var both = Frame(5 * 30);
        Assert.True(Lit(both, TitleBox) > 15000, "the title has gone by 5 s");
        Assert.True(Lit(both, SubtitleBox) > 2000, $"the subtitle is not up at 5 s: {Lit(both, SubtitleBox)} bright pixels");

        // The fade darkens the picture over the last second and more, rather than cutting to black.
        var fading = Frame((int)(6.3 * 30));
        // Frame 189 lies inside the fade: some title pixels must still be bright, but at least
        // 1000 fewer than at 5 s.
        Assert.InRange(Lit(fading, TitleBox), 1000, Lit(both, TitleBox) - 1000);

        var last = Frame(_film.FrameCount - 1);
        // Every fourth byte is alpha, which is 255 in an opaque picture and would hide how dark
        // the colours are.
        var brightest = last.Where((_, i) => i % 4 != 3).Max();
        Assert.True(brightest < 6, $"the last frame is not black: brightest value {brightest}");
    }

    [Fact]
    public void The_same_frame_is_drawn_the_same_by_every_copy_of_the_film_and_the_next_one_moves()
    {
        using var other = new OpeningTitle(_fonts);
        var frame = Frame(40);
        var again = new byte[frame.Length];
        // This copy has drawn no earlier frame, so a match shows that rendering carries no state
        // from frame to frame. Copies that share the drawing of one film rely on that.
        other.Render(40, again);
        var next = Frame(41);

        Assert.Equal(frame, again);
        Assert.NotEqual(frame, next);
    }

    private byte[] Frame(int index)
    {
        // A new buffer for each call lets a test keep several frames and compare them later.
        var rgba = new byte[_film.Width * _film.Height * 4];
        _film.Render(index, rgba);
        return rgba;
    }

    private static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = ((y * OpeningTitle.WIDTH) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>How many pixels of the box are as bright as the lettering (the motes' specks are few and small).</summary>
    private static int Lit(byte[] rgba, (int Left, int Top, int Right, int Bottom) box)
    {
        var count = 0;
        for (var y = box.Top; y < box.Bottom; y++)
        {
            for (var x = box.Left; x < box.Right; x++)
            {
                var (r, g, b) = Pixel(rgba, x, y);
                // A sum above 420 means an average above 140 for each colour.
                count += r + g + b > 420 ? 1 : 0;
            }
        }

        return count;
    }
}
