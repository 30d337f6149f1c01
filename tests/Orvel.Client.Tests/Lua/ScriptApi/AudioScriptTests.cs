/*
 * Runs small Lua chunks against Engine.Audio.masterVolume and checks both what the script reads
 * back and what the engine's audio object holds.
 */
using Orvel.Engine.Audio;

namespace Orvel.Client.Tests.Lua.ScriptApi;

/// <summary>Scripts set and read the master volume; what is not a finite number is refused and changes nothing.</summary>
public sealed class AudioScriptTests
{
    [Fact]
    public void A_script_sets_the_master_volume_clamped_and_a_value_that_is_not_a_finite_number_raises()
    {
        using var host = TestHost.WithLua();

        // The volume starts at 1 and is held to the range 0 to 1 on assignment, so 1.5 reads back
        // as 1 and -2 as 0 without an error.
        Assert.Equal<object?>([1.0, 0.5, 1.0, 0.0], TestHost.Run("""
            local before = Engine.Audio.masterVolume
            Engine.Audio.masterVolume = 0.5
            local half = Engine.Audio.masterVolume
            Engine.Audio.masterVolume = 1.5
            local high = Engine.Audio.masterVolume
            Engine.Audio.masterVolume = -2
            return before, half, high, Engine.Audio.masterVolume
            """));

        // A known value inside the range is set first, so that a refused assignment which still
        // changed the volume would show in the check after the loop.
        TestHost.Run("Engine.Audio.masterVolume = 0.25");
        foreach (var bad in new[] { "0/0", "math.huge", "-math.huge", "'loud'", "nil" })
        {
            Assert.ThrowsAny<Exception>(() => TestHost.Run($"Engine.Audio.masterVolume = {bad}"));
        }

        Assert.Equal(0.25f, host.Engine.Audio().MasterVolume);
        Assert.Contains("finite", Assert.ThrowsAny<Exception>(() => TestHost.Run("Engine.Audio.masterVolume = 0/0")).Message, StringComparison.Ordinal);
    }
}
