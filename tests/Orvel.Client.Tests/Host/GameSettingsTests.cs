/*
 * Pins how GameSettings reads its JSON and which source it takes it from. The Parse tests pass
 * text straight in and count the warnings or errors in a RecordingLog. The Load tests use a
 * TestHost and place settings in the option file, the content or the built-in folder, with a
 * different gameVersion in each to tell them apart.
 */
using Orvel.Client.Host;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Core;

namespace Orvel.Client.Tests.Host;

public sealed class GameSettingsTests
{
    /// <summary>
    /// Tests swap the fragments "[50, 20]" and "1.0" by plain text replacement, which changes
    /// nothing if they are not found, so keep both spelled this way.
    /// </summary>
    private const string FULL = """{ "entranceURL": "http://127.0.0.1:1/e", "reportURL": "http://127.0.0.1:1/r", "gameVersion": "1.0", "uabDownloadLimitSize": [50, 20] }""";

    /// <summary>
    /// Limits are clamped to 0..2047 with a warning each, so [4096, -1] gives 2047, 0 and two
    /// warnings, while fractions are cut silently. An empty array warns once per missing number,
    /// but a value that is no array warns once in all.
    /// </summary>
    [Theory]
    [InlineData("[50, 20]", 50, 20, 0)]
    [InlineData("[50]", 50, 0, 1)]
    [InlineData("[]", 0, 0, 2)]
    [InlineData("\"50\"", 0, 0, 1)]
    [InlineData("[\"a\", 20]", 0, 20, 1)]
    [InlineData("[4096, -1]", 2047, 0, 2)]
    [InlineData("[50.5, 20.4]", 50, 20, 0)]
    public void Download_limits_come_from_the_two_numbers_with_a_warning_for_each_unusable_one(string limits, int wifi, int carrier, int warnings)
    {
        var log = new RecordingLog();

        var settings = GameSettings.Parse(FULL.Replace("[50, 20]", limits), "test", log.Log)!;

        Assert.Equal((wifi, carrier), (settings.wifiLimitSize, settings.carrierLimitSize));
        Assert.Equal(warnings, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_or_non_string_text_field_is_absent_and_warned_about()
    {
        var log = new RecordingLog();

        // One warning is for the absent entranceURL and one for the numeric reportURL; the good
        // gameVersion is still read.
        var settings = GameSettings.Parse("""{ "reportURL": 7, "gameVersion": "2.0", "uabDownloadLimitSize": [1, 2] }""", "test", log.Log)!;

        Assert.Null(settings.entranceURL);
        Assert.Null(settings.reportURL);
        Assert.Equal("2.0", settings.gameVersion);
        Assert.Equal(2, log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void Text_that_is_not_a_json_object_gives_no_settings_and_an_error(string json)
    {
        var log = new RecordingLog();

        Assert.Null(GameSettings.Parse(json, "test", log.Log));
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_settings_option_file_wins_over_the_builtin_asset_and_the_builtin_folder_serves_when_the_manager_does_not()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, FULL.Replace("1.0", "from-option"));
        try
        {
            using (var withOption = new TestHost(new LaunchOptions { SettingsFile = file }))
            {
                withOption.Write(GameSettings.FILE, FULL.Replace("1.0", "from-asset"));
                Assert.Equal("from-option", GameSettings.Load(withOption.Engine)!.gameVersion);
            }

            // This host has neither an option file nor a settings asset, so the built-in folder is
            // what answers.
            using var builtinOnly = new TestHost();
            builtinOnly.WriteBuiltin(GameSettings.FILE, FULL.Replace("1.0", "from-builtin"));
            Assert.Equal("from-builtin", GameSettings.Load(builtinOnly.Engine)!.gameVersion);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void An_unreadable_option_file_is_an_error_naming_it()
    {
        using var host = new TestHost(new LaunchOptions { SettingsFile = "/nonexistent/settings.json" });

        Assert.Null(GameSettings.Load(host.Engine));
        Assert.StartsWith("settings file /nonexistent/settings.json could not be read", host.Lines(LogLevel.Error).Single());
    }

    private sealed class RecordingLog
    {
        private readonly List<LogEntry> _entries = [];

        /// <summary>
        /// Subscribes before the log is handed out, so no entry from Parse is missed.
        /// </summary>
        public RecordingLog()
        {
            Log = new Log();
            Log.MessageLogged += _entries.Add;
        }

        public Log Log { get; }

        public int Count(LogLevel level) => _entries.Count(e => e.Level == level);
    }
}
