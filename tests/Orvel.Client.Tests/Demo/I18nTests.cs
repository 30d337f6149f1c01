/*
 * Checks how the demo's `game/i18n` module looks up texts and tells listeners of a language
 * change. Each test builds its own host, runs one Lua chunk that gathers what it observes into a
 * single string, and compares that string and the host's log afterwards.
 */
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Core;

namespace Orvel.Client.Tests.Demo;

public sealed class I18nTests
{
    private const string TEXTS = """
        return { en = { hello = 'Hello, %s', only = 'English only' }, zh = { hello = '你好，%s' } }
        """;

    [Fact]
    public void Texts_follow_the_language_fall_back_to_English_and_a_missing_key_is_itself_with_one_warning()
    {
        using var host = DemoLua.With(["game/i18n"], ("lang/demo", TEXTS));

        // The text table is registered as `lang/demo`, so the part of a key before the dot picks
        // the table: `demo.only` has no zh entry and gives the English one.
        var read = DemoLua.Text("""
            local i18n = require 'game/i18n'
            local out = { i18n.language(), i18n.t('demo.hello', 'Ada') }
            i18n.setLanguage('zh')
            for _, key in ipairs{ 'demo.hello', 'demo.only', 'demo.nothing', 'demo.nothing', 'nowhere.text', 'plain' } do
              out[#out + 1] = i18n.t(key, 'Ada')
            end
            out[#out + 1] = tostring(i18n.setLanguage('fr')) .. ' ' .. i18n.language()
            return table.concat(out, '|')
            """);

        Assert.Equal("en|Hello, Ada|你好，Ada|English only|demo.nothing|demo.nothing|nowhere.text|plain|false zh", read);
        // `demo.nothing` is read twice but warned about once, while `nowhere.text` warns for the
        // table and for the key. The table warning is cut to its prefix, so its tail is not
        // compared.
        Assert.Equal(["[i18n] no text for demo.nothing", "[i18n] no texts for nowhere: ", "[i18n] no text for nowhere.text",
            "[i18n] no text for plain", "[i18n] unknown language fr: keeping zh"],
            host.Lines(LogLevel.Warning).Select(l => l.StartsWith("[i18n] no texts for nowhere", StringComparison.Ordinal) ? "[i18n] no texts for nowhere: " : l));
    }

    [Fact]
    public void Every_listener_hears_a_change_once_and_off_removes_only_its_own_subscription()
    {
        using var host = DemoLua.With(["game/i18n"]);

        var read = DemoLua.Text("""
            local i18n = require 'game/i18n'
            local heard = {}
            local function note(tag) return function(lang) heard[#heard + 1] = tag .. lang end end
            local same = note('s')
            local offA = i18n.onChange(note('a'))
            local offS1 = i18n.onChange(same)
            i18n.onChange(same)
            local offSelf
            offSelf = i18n.onChange(function(lang) heard[#heard + 1] = 'once' .. lang; offSelf() end)
            i18n.onChange(function() error('listener broke') end)
            i18n.setLanguage('zh')
            offA(); offS1(); offS1()
            i18n.setLanguage('en')
            return table.concat(heard, ' ')
            """);

        // The same function is subscribed twice and `offS1` called twice, yet one `s` still hears
        // `en`.
        Assert.Equal("azh szh szh oncezh sen", read);
        Assert.Equal(2, host.Lines(LogLevel.Error).Count(l => l.Contains("listener broke", StringComparison.Ordinal)));
    }
}
