/*
 * Checks `game/protocol` without any network. One test encodes and decodes a sample of each kind
 * of message in both directions; the two theories feed bad bytes to the server decoder and bad
 * values to the client encoder. A refusal has the same shape everywhere: nil as the first result
 * and the reason as the second, which Lua returns side by side and C# sees as `result[0]` and
 * `result[1]`.
 */
using Orvel.Client.Tests.Lua;

namespace Orvel.Client.Tests.DemoGame;

/// <summary>The demo game's message codec: what it writes it reads back, and every malformed payload gets a reason.</summary>
public sealed class DemoProtocolTests
{
    [Fact]
    public void Every_message_reads_back_as_it_was_written()
    {
        using var host = DemoModules.Host();
        // `same` compares in both directions, so a field that the decoder adds is caught as well
        // as one it loses. Several samples sit at a limit: battle 4000000000 fits an unsigned but
        // not a signed 32-bit number, 65535 is the largest two-byte value, and 500 bytes is the
        // longest chat text. Failures are collected, so one run names every message that went
        // wrong.
        var failures = TestHost.Run("""
            local p = require 'game/protocol'
            local function same(a, b)
              if type(a) ~= 'table' then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            local cases = {
              { 'client', 'hello', { name = 'Ada 艾达' } },
              { 'client', 'start', {} },
              { 'client', 'action', { battle = 4000000000, actor = 'Hero2', skill = 'Fire Bolt', target = 'Enemy3' } },
              { 'client', 'resume', { battle = 7 } },
              { 'client', 'leave', { battle = 7 } },
              { 'client', 'chat', { text = string.rep('x', 500) } },
              { 'server', 'welcome', { name = 'Ada', battle = 0 } },
              { 'server', 'state', { battle = 7, turn = 3, units = {
                  { name = 'Hero1', side = 'hero', hp = 0, maxHp = 120 }, { name = 'Enemy3', side = 'enemy', hp = 65535, maxHp = 65535 } } } },
              { 'server', 'state', { battle = 7, turn = 1, units = {} } },
              { 'server', 'result', { battle = 7, actor = 'Hero3', skill = 'Heal', effects = {
                  { target = 'Hero1', kind = 'heal', amount = 30, hp = 90, died = false },
                  { target = 'Enemy1', kind = 'damage', amount = 50, hp = 0, died = true },
                  { target = 'Enemy2', kind = 'miss', amount = 0, hp = 10, died = false } } } },
              { 'server', 'ended', { battle = 7, outcome = 'defeat', turns = 9 } },
              { 'server', 'chat', { from = 'Ada', text = 'hi :smile:', time = 1790000000 } },
              { 'server', 'error', { code = 4, text = 'Hero1 is dead' } },
            }
            local failures = {}
            for _, case in ipairs(cases) do
              local direction, name, values = case[1], case[2], case[3]
              local encode = direction == 'client' and p.encodeClient or p.encodeServer
              local decode = direction == 'client' and p.decodeClient or p.decodeServer
              local payload, problem = encode(name, values)
              local got, back = decode(payload or '')
              if not payload or got ~= name or not same(values, back) then
                failures[#failures + 1] = name .. ': ' .. tostring(problem or back)
              end
            end
            return table.concat(failures, '; ')
            """);
        Assert.Equal("", failures[0]);
    }

    /// <summary>
    /// Each payload is a Lua expression whose first byte is the message type. Type 1 is the
    /// client's hello, so the server decoder refuses it as unknown. The `state` case announces 2
    /// units but carries one, hence the complaint about the name in `units[2]`. In the last case
    /// the type byte and 65531 more make 65532, and the size is reported before any field is looked
    /// at.
    /// </summary>
    [Theory]
    [InlineData("''", "empty payload")]
    [InlineData("string.char(99)", "unknown server message type 99")]
    [InlineData("string.char(1) .. string.pack('>s1', 'Ada')", "unknown server message type 1")]
    [InlineData("string.char(101) .. string.pack('>s1', 'Ada')", "welcome: ends inside battle")]
    [InlineData("string.char(101) .. string.char(9) .. 'Ada'", "welcome: ends inside name")]
    [InlineData("string.char(101) .. string.pack('>s1I4', 'Ada', 0) .. 'x'", "welcome: 1 bytes left over")]
    [InlineData("string.char(104) .. string.pack('>I4I1I2', 1, 3, 5)", "ended: field outcome has an unknown code 3")]
    [InlineData("string.char(102) .. string.pack('>I4I2I1', 1, 1, 2) .. string.pack('>s1I1I2I2', 'Hero1', 0, 5, 9)", "state: units[2]: ends inside name")]
    [InlineData("string.char(105) .. string.pack('>s1s2I4', 'Ada', '\\xff\\xfe', 0)", "chat: field text is not UTF-8")]
    [InlineData("string.char(102) .. string.rep('x', 65531)", "65532 bytes are more than a frame carries")]
    public void A_malformed_server_payload_is_refused_with_its_reason(string payload, string reason)
    {
        using var host = DemoModules.Host();
        var result = TestHost.Run($"return require('game/protocol').decodeServer({payload})");
        Assert.Null(result[0]);
        Assert.Equal(reason, result[1]);
    }

    /// <summary>
    /// Lengths count bytes, not characters. The chat cases lie just outside the range, at 0 and 501
    /// for a range of 1 to 500, and 256 is one more than a name may have. An empty name would be
    /// allowed in `hello`, but a missing one is not.
    /// </summary>
    [Theory]
    [InlineData("chat", "{ text = '' }", "chat: field text is 0 bytes, wants 1 to 500")]
    [InlineData("chat", "{ text = string.rep('x', 501) }", "chat: field text is 501 bytes, wants 1 to 500")]
    [InlineData("hello", "{ name = string.rep('x', 256) }", "hello: field name is 256 bytes, wants 0 to 255")]
    [InlineData("hello", "{}", "hello: field name wants a string")]
    [InlineData("resume", "{ battle = -1 }", "resume: field battle wants a whole number from 0 to 4294967295, not -1")]
    [InlineData("resume", "{ battle = 1.5 }", "resume: field battle wants a whole number from 0 to 4294967295, not 1.5")]
    [InlineData("dance", "{}", "no client message named dance")]
    public void A_message_that_cannot_be_written_is_refused_with_its_reason(string name, string values, string reason)
    {
        using var host = DemoModules.Host();
        // The values are pasted in as Lua source, so each row can build its table with expressions
        // such as `string.rep`.
        var result = TestHost.Run($"return require('game/protocol').encodeClient('{name}', {values})");
        Assert.Null(result[0]);
        Assert.Equal(reason, result[1]);
    }
}
