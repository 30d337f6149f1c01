/*
 * Compares the HP changes listed in the battle script with the signal clips of the timelines it
 * names. LIST runs in Lua and prints one line per change; the test formats each signal clip in the
 * same shape, then sorts and compares both lists.
 */
using System.Globalization;
using Orvel.Client.Tests.Lua;
using Orvel.Client.Timeline.Signal;
using Orvel.Engine.Timeline;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Host;

/// <summary>The HP changes the battle script makes for each skill, against the numbers its timeline shows.</summary>
public sealed class BattleHpContentTests
{
    /// <summary>
    /// A change of 30 at 0.5 seconds becomes the timeline path followed by "0.500 30". The C#
    /// format below must give the same text, hence three decimals and the invariant culture.
    /// </summary>
    private const string LIST = """
        local out = {}
        for _, skill in ipairs(require 'battle/skills') do
          for _, change in ipairs(skill.hp or {}) do
            out[#out + 1] = string.format('%s %.3f %d', skill.timeline, change.at, change.amount)
          end
        end
        return table.concat(out, '\n')
        """;

    [Fact]
    public void Every_skill_changes_HP_by_the_numbers_and_at_the_times_of_its_timeline_signal_clips()
    {
        var content = RepositoryFolder.Content();
        using var lua = TestHost.WithLua(("battle/skills", File.ReadAllText(Path.Combine(content, "Assets/Dev/Lua/battle/skills.lua"))));
        var listed = ((string)TestHost.Run(LIST)[0]!).Split('\n').Order().ToList();

        using var shipped = new TestHost(contentRoot: content);
        var timelines = listed.Select(line => line.Split(' ')[0]).Distinct();
        var shown = timelines.SelectMany(path =>
        {
            var timeline = shipped.Engine.Assets.Load<TimelineAsset>(path) ?? throw new Xunit.Sdk.XunitException($"no timeline {path}");
            return timeline.Tracks.SelectMany(t => t.Clips)
                .Where(c => c.Asset is OrvelSignalAsset)
                .Select(c => string.Format(CultureInfo.InvariantCulture, "{0} {1:F3} {2}", path, c.Start, (int)((OrvelSignalAsset)c.Asset).behaviour.damageNumber));
        }).Order().ToList();

        // Fixes the number of changes, so a change added to both the script and a timeline still
        // needs this raised.
        Assert.Equal(3, listed.Count);
        Assert.Equal(shown, listed);
    }
}
