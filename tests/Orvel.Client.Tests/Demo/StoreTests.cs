/*
 * Checks what the demo's store keeps between openings, and what it does when the database cannot
 * be opened or holds unreadable progress. Each test runs Lua chunks against a fresh host; `REOPEN`
 * goes in front of a chunk that must read from the file, and `DataFolder` tells where that file
 * lies.
 */
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Core;

namespace Orvel.Client.Tests.Demo;

/// <summary>The demo's store on a real SQLite file in the data folder.</summary>
public sealed class StoreTests
{
    private static readonly string[] Store = ["game/store"];

    // Forgets the loaded module so that the next require reads everything back from the file.
    private const string REOPEN = "require('game/store').close(); package.loaded['game/store'] = nil; local store = require 'game/store'\n";

    [Fact]
    public void Profile_settings_battles_and_progress_come_back_from_the_file_as_they_were_written()
    {
        using var host = DemoLua.With(Store);
        // The name, one key and one value carry quotes, semicolons and SQL words, so they come
        // back unchanged only if the store treats them as data and not as part of a statement.
        TestHost.Run("""
            local store = require 'game/store'
            store.setName([[O'Brien "Ada"); DROP TABLE entries; --]])
            store.set('language', 'zh'); store.set('masterVolume', 0.35); store.set('remoteConsole', false)
            store.set('launches', 7); store.set("it's", 'a "quoted" key')
            store.recordBattle{ outcome = 'victory', turns = 6 }
            store.recordBattle{ outcome = 'defeat', turns = 9 }
            store.recordBattle{ outcome = 'victory', turns = 5 }
            store.setStoryProgress{ label = '*Chapter1', page = 4, seen = { 'Left', "O'Hara: 1;2" }, done = false, speed = 1.5 }
            """);

        // `math.type` tells integer 7 from float 7.0, which a plain comparison in Lua would not. A
        // battle's time has to lie within 60 seconds of now, otherwise ` at?` is added to its line
        // and the comparison fails.
        var read = DemoLua.Text(REOPEN + """
            local p = store.profile()
            local out = { p.name, p.level, p.wins, p.losses }
            for _, key in ipairs{ 'language', 'masterVolume', 'remoteConsole', 'launches', "it's" } do
              local v = store.get(key); out[#out + 1] = key .. '=' .. tostring(v) .. ':' .. (math.type(v) or type(v))
            end
            for _, b in ipairs(store.battles(2)) do out[#out + 1] = b.outcome .. b.turns .. (math.abs(b.at - os.time()) < 60 and '' or ' at?') end
            local s = store.storyProgress()
            out[#out + 1] = table.concat({ s.label, s.page, math.type(s.page), s.seen[1], s.seen[2], tostring(s.done), s.speed }, '|')
            out[#out + 1] = tostring(store.get('missing', 'fallback'))
            return table.concat(out, '\n')
            """);

        // Three battles were recorded and two asked for, so the newest two come back, latest
        // first, and the victory in 6 turns is left out. The line endings are normalized because a
        // raw string takes those of the source file, while the chunk joins with a bare newline.
        Assert.Equal("""
            O'Brien "Ada"); DROP TABLE entries; --
            2
            2
            1
            language=zh:string
            masterVolume=0.35:float
            remoteConsole=false:boolean
            launches=7:integer
            it's=a "quoted" key:string
            victory5
            defeat9
            *Chapter1|4|integer|Left|O'Hara: 1;2|false|1.5
            fallback
            """.ReplaceLineEndings("\n"), read);
        Assert.True(File.Exists(Path.Combine(DataFolder(), "demo.db")));
        Assert.Empty(host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_store_that_cannot_open_warns_once_and_keeps_the_values_of_this_run_in_memory()
    {
        using var host = DemoLua.With(Store);
        // A directory under the database's name makes opening the file fail. It has to be there
        // before the chunk first requires the store.
        Directory.CreateDirectory(Path.Combine(DataFolder(), "demo.db"));

        var read = DemoLua.Text("""
            local store = require 'game/store'
            store.setName('Ada'); store.set('language', 'zh')
            store.recordBattle{ outcome = 'victory', turns = 3 }
            store.recordBattle{ outcome = 'victory', turns = 4 }
            local p, b = store.profile(), store.battles(5)
            return string.format('%s %d %s %d %d', p.name, p.level, store.get('language'), #b, b[1].turns)
            """);

        // Without a file the store still counts: two victories give level 2, and `b[1]` is the
        // later battle, the one of 4 turns.
        Assert.Equal("Ada 2 zh 2 4", read);
        Assert.Single(host.Lines(LogLevel.Warning), line => line.StartsWith("[store] demo.db could not be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void Saved_progress_that_does_not_read_is_dropped_with_a_warning_and_bad_values_are_refused()
    {
        using var host = DemoLua.With(Store);

        // `pcall` returns false and then the error, so `select(2, ...)` keeps just the message.
        // The unreadable progress is planted through `set`, under the key that `storyProgress`
        // reads.
        var read = DemoLua.Text("""
            local store = require 'game/store'
            store.set('story.progress', 't2:s5:label')
            local refused = select(2, pcall(store.set, 'bad', {}))
            return tostring(store.storyProgress()) .. ' / ' .. tostring(refused)
            """);

        Assert.StartsWith("nil / ", read);
        Assert.Contains("the store keeps strings, numbers and booleans, not a table", read);
        Assert.Single(host.Lines(LogLevel.Warning), line => line.StartsWith("[store] the saved story progress does not read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Asks the engine through Lua, so a host must already be running when this is called.
    /// </summary>
    private static string DataFolder() => DemoLua.Text("return Engine.Application.persistentDataPath");
}
