using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>The window's copies of textures go when the game stops using the textures, not when the window closes.</summary>
public sealed class TextureStoreWindowTests
{
    [WindowFact]
    public void Textures_that_come_and_go_every_frame_leave_a_plateau_of_copies()
    {
        var (_, log) = WindowRun.Run([typeof(DemoRunner).Assembly.Location, "textures", "200"], seconds: 120);
        var line = log.Split('\n').SingleOrDefault(l => l.StartsWith("live textures: ", StringComparison.Ordinal));
        Assert.True(line is not null, log);

        // Two shown now, plus the pictures dropped since the last collection.
        var live = int.Parse(line["live textures: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(live <= 25, $"{live} textures on the graphics card after 200 frames of new ones");
    }
}
