using Orvel.Engine.Core;

namespace Orvel.Engine.Tests.Core;

public sealed class FramePacerTests
{
    [Theory]
    [InlineData(60, 0.005, 1.0 / 60 - 0.005)] // a quick frame waits out the rest of its sixtieth
    [InlineData(30, 0.0, 1.0 / 30)]
    [InlineData(60, 0.02, 0)] // a late frame starts the next at once
    [InlineData(60, 1.0 / 60 - 0.0005, 0)] // under a millisecond left: not worth a sleep
    [InlineData(0, 0.0, 0)] // no target: unlimited
    [InlineData(-1, 0.0, 0)]
    public void A_frame_waits_for_what_is_left_of_its_share_of_a_second(int rate, double took, double expectedWait)
    {
        var now = 100.0;
        var waits = new List<TimeSpan>();
        var pacer = new FramePacer(() => now, span =>
        {
            waits.Add(span);
            now += span.TotalSeconds;
        });
        var start = now;
        now += took;

        var waited = pacer.Pace(start, rate);

        Assert.Equal(expectedWait, waited.TotalSeconds, 6);
        Assert.Equal(expectedWait > 0 ? [waited] : [], waits);
    }

    [Fact]
    public void Paced_frames_keep_to_the_rate_over_many_frames()
    {
        var now = 0.0;
        var pacer = new FramePacer(() => now, span => now += span.TotalSeconds);
        for (var frame = 0; frame < 120; frame++)
        {
            var start = now;
            now += 0.004; // the frame's own work
            pacer.Pace(start, 60);
        }

        Assert.Equal(2.0, now, 4);
    }
}
