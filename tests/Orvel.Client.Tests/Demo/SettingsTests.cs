/*
 * Checks that `screens/settings` brings stored values into the running engine and corrects bad
 * ones. The test writes to the store directly, which bypasses the checks in `settings.set`, and
 * then reads the effect back.
 */
using Orvel.Client.Tests.Lua;

namespace Orvel.Client.Tests.Demo;

public sealed class SettingsTests
{
    private static readonly string[] Modules = ["game/store", "game/i18n", "game/screens", "screens/settings"];

    [Fact]
    public void Saved_settings_are_applied_at_start_and_values_out_of_range_or_of_the_wrong_type_give_in_range_ones()
    {
        using var host = DemoLua.With(Modules);

        var read = DemoLua.Text("""
            local store, settings, i18n = require 'game/store', require 'screens/settings', require 'game/i18n'
            store.set('masterVolume', 0.3); store.set('language', 'zh'); store.set('remoteConsole', false)
            store.set('messageSpeed', 'fast')
            settings.applySaved()
            local out = { string.format('%.2f', Engine.Audio.masterVolume), i18n.language(), tostring(RemoteCtrl.enabled),
              tostring(settings.get('messageSpeed')) }
            out[#out + 1] = tostring(settings.set('masterVolume', 5)) .. ' ' .. string.format('%.2f', Engine.Audio.masterVolume)
            out[#out + 1] = tostring(settings.set('language', 'fr')) .. ' ' .. i18n.language()
            store.set('messageSpeed', 0.1)
            out[#out + 1] = tostring(settings.get('messageSpeed'))
            return table.concat(out, ' | ')
            """);

        // `set` returns the value it really applied: volume 5 becomes 1, and the unknown language
        // `fr` becomes `en` instead of keeping `zh`. A stored speed of `fast` reads as 1, and 0.1
        // is raised to 0.25.
        Assert.Equal("0.30 | zh | false | 1 | 1 1.00 | en en | 0.25", read);
        Assert.Contains("[settings] applied: language zh, messageSpeed 1, masterVolume 0.3, remoteConsole false", host.Printed);
    }
}
