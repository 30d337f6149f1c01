using Orvel.Engine.Core;
using Orvel.Engine.Tests.Fixtures;

namespace Orvel.Engine.Tests.Core;

public sealed class PlayerPreferencesTests
{
    [Fact]
    public void Preferences_survive_a_restart_of_the_engine()
    {
        using var first = new TestEngine();
        first.Engine.Preferences.SetInt("volume", 7);
        first.Engine.Preferences.SetString("name", "Ayla 名前");
        first.Engine.Preferences.SetString("gone", "x");
        first.Engine.Preferences.DeleteKey("gone");
        first.Step();

        var second = new TestEngine(first.DataFolder);
        Assert.Equal(7, second.Engine.Preferences.GetInt("volume"));
        Assert.Equal("Ayla 名前", second.Engine.Preferences.GetString("name"));
        Assert.False(second.Engine.Preferences.HasKey("gone"));
        Assert.Equal(-1, second.Engine.Preferences.GetInt("missing", -1));
    }

    [Fact]
    public void A_damaged_store_is_kept_aside_and_the_game_starts_with_empty_preferences()
    {
        using var test = new TestEngine();
        File.WriteAllText(Path.Combine(test.DataFolder, PlayerPreferences.FILE_NAME), "{ not json");
        var log = new Log();
        var errors = new List<string>();
        log.MessageLogged += e => errors.Add(e.Text);

        var preferences = new PlayerPreferences(test.DataFolder, log);

        Assert.False(preferences.HasKey("volume"));
        Assert.Single(errors);
        Assert.True(File.Exists(Path.Combine(test.DataFolder, PlayerPreferences.FILE_NAME + ".damaged")));
    }
}
