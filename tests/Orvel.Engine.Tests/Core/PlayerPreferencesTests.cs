/*
 * Checks that PlayerPreferences keeps its values on disk and copes with a store it cannot read or
 * write. Some tests go through a whole engine, where stepping frames does the saving; others build
 * the preferences directly on a folder with a Log of their own, so that they can count exactly
 * what is reported. Disk failures are provoked by putting a file where a folder is needed, or a
 * folder where a file is needed.
 */
using Orvel.Engine.Core;
using Orvel.Engine.Tests.Fixtures;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Core;

public sealed class PlayerPreferencesTests
{
    [Fact]
    public void Preferences_survive_a_restart_of_the_engine()
    {
        using var first = TestHosts.Create();
        first.Engine.Preferences.SetInt("volume", 7);
        first.Engine.Preferences.SetString("name", "Ayla 名前");
        first.Engine.Preferences.SetString("gone", "x");
        first.Engine.Preferences.DeleteKey("gone");
        first.Step(TestHosts.FRAME);

        // The first engine is still alive here, so what the second reads from the shared folder
        // was written before any shutdown.
        var second = TestHosts.Create(first.Folder);
        Assert.Equal(7, second.Engine.Preferences.GetInt("volume"));
        Assert.Equal("Ayla 名前", second.Engine.Preferences.GetString("name"));
        Assert.False(second.Engine.Preferences.HasKey("gone"));
        Assert.Equal(-1, second.Engine.Preferences.GetInt("missing", -1));
    }

    [Fact]
    public void A_damaged_store_is_kept_aside_and_the_game_starts_with_empty_preferences()
    {
        using var test = TestHosts.Create();
        File.WriteAllText(Path.Combine(test.Folder, PlayerPreferences.FILE_NAME), "{ not json");
        var log = new Log();
        var errors = new List<string>();
        log.MessageLogged += e => errors.Add(e.Text);

        var preferences = new PlayerPreferences(test.Folder, log);

        Assert.False(preferences.HasKey("volume"));
        // The handler collects entries of every level, so this allows one line in total, not just
        // one error.
        Assert.Single(errors);
        Assert.True(File.Exists(Path.Combine(test.Folder, PlayerPreferences.FILE_NAME + ".damaged")));
    }

    [Fact]
    public void A_store_that_starts_with_a_byte_order_mark_is_read_not_reset()
    {
        using var test = TestHosts.Create();
        var file = Path.Combine(test.Folder, PlayerPreferences.FILE_NAME);
        // This encoding makes WriteAllText put the bytes EF BB BF before the JSON, which a parser
        // given the raw bytes may refuse.
        File.WriteAllText(file, """{ "ints": { "volume": 4 }, "strings": { "name": "Ada" } }""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var log = new Log();
        var lines = new List<LogEntry>();
        log.MessageLogged += lines.Add;

        var preferences = new PlayerPreferences(test.Folder, log);

        Assert.Equal(4, preferences.GetInt("volume"));
        Assert.Equal("Ada", preferences.GetString("name"));
        // No line and no ".damaged" copy: the mark must not count as damage, or the player's
        // values would be set aside.
        Assert.Empty(lines);
        Assert.False(File.Exists(file + ".damaged"));
    }

    [Fact]
    public void A_store_that_cannot_be_written_is_reported_once_and_saved_when_it_can_be_again()
    {
        using var test = TestHosts.Create();
        // A file where the store's folder should be: every write fails, even for root.
        var folder = Path.Combine(test.Folder, "blocked");
        File.WriteAllText(folder, "");
        var log = new Log();
        var lines = new List<LogEntry>();
        log.MessageLogged += lines.Add;
        var preferences = new PlayerPreferences(folder, log);

        preferences.SetInt("volume", 3);
        for (var i = 0; i < 5; i++)
        {
            preferences.Save();
            preferences.SaveAtFrameEnd();
        }

        // Ten attempts, five by each save method, give one error. The log's own limiter would let
        // three equal lines through, so the preferences themselves must remember that they have
        // reported the failure.
        Assert.Single(lines, l => l.Level == LogLevel.Error);
        Assert.True(preferences.HasUnsavedChanges);

        File.Delete(folder);
        // With the blocking file gone, Save has to create the folder too. The value set before the
        // failures is still pending and needs no second SetInt.
        preferences.Save();

        Assert.False(preferences.HasUnsavedChanges);
        // A fresh instance reads from disk, which proves the write and not just the cleared flag.
        Assert.Equal(3, new PlayerPreferences(folder, new Log()).GetInt("volume"));
        Assert.Contains(lines, l => l.Level == LogLevel.Info && l.Text.Contains("again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_that_fails_every_frame_logs_one_error()
    {
        using var test = TestHosts.Create();
        var blocked = Path.Combine(test.Folder, PlayerPreferences.FILE_NAME + ".tmp");
        // A directory in the place of the temporary file makes the save fail while the store's
        // folder itself stays writable.
        Directory.CreateDirectory(blocked);
        test.Engine.Preferences.SetInt("volume", 3);

        // The frames do the saving here, with no call to Save; the change stays pending through
        // all 60.
        test.StepFrames(60, TestHosts.FRAME);

        Assert.Single(test.Log.Errors);
        Assert.True(test.Engine.Preferences.HasUnsavedChanges);
    }
}
