/*
 * Checks how `game/screens` switches between screens. The fixture module makes screens that append
 * their open, close, update and after-camera calls to a shared journal; the test adds the results
 * of `show` and `current` to the same journal, so one string proves both the calls and their
 * order.
 */
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Core;

namespace Orvel.Client.Tests.Demo;

public sealed class ScreensTests
{
    // Screens that write what happens to them into one journal.
    private const string FIXTURE = """
        local journal = {}
        local function screen(name, extra)
          return { open = function(args)
            journal[#journal + 1] = 'open ' .. name .. (args and (' ' .. args.from) or '')
            if extra == 'broken' then error('no art') end
            local s = { close = function() journal[#journal + 1] = 'close ' .. name end }
            if extra == 'updates' then
              s.update = function() journal[#journal + 1] = 'update ' .. name end
              s.afterCamera = function() journal[#journal + 1] = 'after ' .. name end
            end
            if extra == 'bad update' then s.update = function() error('update broke') end end
            return s
          end }
        end
        return { journal = journal, screen = screen }
        """;

    [Fact]
    public void Show_closes_the_current_screen_before_opening_the_next_a_screen_that_cannot_open_gives_the_previous_one_back_and_frame_steps_reach_only_the_shown_one()
    {
        using var host = DemoLua.With(["game/screens"], ("fixture", FIXTURE));

        var read = DemoLua.Text("""
            local screens, f = require 'game/screens', require 'fixture'
            screens.register('menu', f.screen('menu', 'updates'))
            screens.register('story', f.screen('story'))
            screens.register('chat', f.screen('chat', 'broken'))
            screens.register('battle', f.screen('battle', 'bad update'))
            local j = f.journal
            j[#j + 1] = tostring(screens.current())
            screens.show('menu'); screens.update(); screens.afterCamera()
            screens.show('story', { from = 'menu' }); screens.update(); screens.afterCamera()
            j[#j + 1] = screens.current()
            local shown = tostring(screens.show('nowhere')) .. ' ' .. screens.current()
            j[#j + 1] = shown
            shown = tostring(screens.show('chat')) .. ' ' .. tostring(screens.current())
            j[#j + 1] = shown
            screens.show('battle'); screens.update(); screens.update()
            screens.show('menu'); screens.update()
            return table.concat(j, ', ')
            """);

        // Showing `nowhere` returns false and leaves story open. Showing `chat` closes story
        // first, fails while opening and opens story again, this time without the `from` argument:
        // the second entry is `open story`, not `open story menu`.
        Assert.Equal("nil, open menu, update menu, after menu, close menu, open story menu, story, false story, close story, open chat, open story, false story, "
            + "close story, open battle, close battle, open menu, update menu", read);
        // Story is printed twice because going back to it after the failed chat is announced like
        // any other showing; the two failed requests print no line of their own here.
        Assert.Equal(["[screens] menu", "[screens] story", "[screens] story", "[screens] battle", "[screens] menu"],
            host.Printed.Where(l => l.StartsWith("[screens]", StringComparison.Ordinal)));
        Assert.Equal(2, host.Lines(LogLevel.Error).Count);
        // Battle is updated twice, yet its failure is logged once, and the screen can still be
        // closed normally afterwards.
        Assert.Single(host.Lines(LogLevel.Error), l => l.Contains("update broke", StringComparison.Ordinal));
    }
}
