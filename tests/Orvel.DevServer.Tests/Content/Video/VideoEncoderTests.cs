/*
 * Encodes a tiny test film with ffmpeg and decodes the result to prove that frames drawn by
 * several sources land in the file in order. It also checks that a failed encoding reports its
 * reason and leaves no file, and that the video command rejects wrong usage. Steps supplies flat
 * grey frames whose brightness encodes their index, so order can be read back from a single byte.
 * Files go to a temporary folder that Dispose deletes.
 */
using Orvel.DevServer.Content.Video;
using Orvel.Engine.Video;
using Orvel.TestSupport;

namespace Orvel.DevServer.Tests.Content.Video;

public sealed class VideoEncoderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-video-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [FfmpegFact]
    public async Task The_frames_drawn_side_by_side_reach_the_file_in_their_order()
    {
        // The "out" folder does not exist yet, so the encoder has to create it.
        var output = Path.Combine(_folder, "out", "film.mp4");

        // Three equal sources are passed so that the drawing can be shared between them, which is
        // where frames could get out of order.
        var (error, found) = await VideoEncoder.EncodeAsync([new Steps(), new Steps(), new Steps()], output, CancellationToken.None);

        Assert.Equal((null, true), (error, found));
        // The film must be the only file, so a working file left behind would fail here.
        Assert.Equal(["film.mp4"], Directory.EnumerateFiles(Path.GetDirectoryName(output)!).Select(Path.GetFileName));
        using var video = FfmpegVideoDecoder.TryCreate()!.Open(output, out var why) ?? throw new InvalidOperationException(why);
        Assert.Equal((Steps.SIDE, Steps.SIDE, 10.0), (video.Width, video.Height, video.FrameRate));
        var shades = new List<int>();
        var rgba = new byte[Steps.SIDE * Steps.SIDE * 4];
        var ended = false;
        // TryReadFrame can return false before the film is over, so only the ended flag stops the
        // wait; until then the loop takes whatever frames are ready.
        Waits.Until(() =>
        {
            while (video.TryReadFrame(rgba, out ended))
            {
                shades.Add(rgba[0]);
            }

            return ended;
        }, what: "the encoded frames");

        // Each frame is one grey a step brighter than the one before: any frame out of order breaks the climb.
        Assert.Equal(Steps.FRAMES, shades.Count);
        // Neighbouring greys are 28 apart when drawn. Asking for a rise of more than 10 leaves
        // room for the loss in encoding.
        Assert.All(shades.Zip(shades.Skip(1)), pair => Assert.True(pair.Second > pair.First + 10, $"frames out of order: {string.Join(',', shades)}"));
    }

    /// <summary>
    /// The first name matches no program. The second is the Unix command that exits with a failure
    /// code, so it is found but encodes nothing.
    /// </summary>
    [Theory]
    [InlineData("orvel-no-such-ffmpeg", false)]
    [InlineData("false", true)]
    public async Task Without_a_working_ffmpeg_no_file_is_left_and_the_reason_is_given(string ffmpeg, bool found)
    {
        var output = Path.Combine(_folder, "film.mp4");

        var result = await VideoEncoder.EncodeAsync([new Steps()], output, CancellationToken.None, ffmpeg);

        Assert.Equal(found, result.Found);
        Assert.Contains("ffmpeg", result.Error, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFiles(_folder));
    }

    [Fact]
    public async Task The_command_refuses_other_usage()
    {
        var command = new OpeningVideoCommand();

        Assert.Equal(2, await command.RunAsync(["closing", Path.Combine(_folder, "x.mp4")], CancellationToken.None));
        Assert.Equal(2, await command.RunAsync(["opening"], CancellationToken.None));
        Assert.IsType<OpeningVideoCommand>(DevCommands.All["video"]);
    }

    /// <summary>A tiny film whose frames are greys, each brighter than the one before.</summary>
    private sealed class Steps : IFrameSource
    {
        public const int SIDE = 32;
        public const int FRAMES = 8;

        public int Width => SIDE;

        public int Height => SIDE;

        public int Rate => 10;

        public int FrameCount => FRAMES;

        public void Render(int frame, Span<byte> rgba)
        {
            // Frame 0 is 20 and frame 7 is 216. A byte has room up to frame 8, at 244; frame 9
            // would be 272 and wrap to 16, breaking the climb, so FRAMES cannot go above 9 with
            // this step.
            rgba.Fill((byte)(20 + (frame * 28)));
        }
    }
}
