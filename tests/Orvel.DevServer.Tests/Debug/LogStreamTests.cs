/*
 * Follows log lines from the client's engine log to the debug server's output. The tests log on
 * their own thread, change switches directly on the console or through the prompt, and step frames
 * until the last expected text arrives. They then judge the whole output, both for what must be
 * there and for what must not. The last test covers sent records, whose sending itself writes a
 * log line.
 */
using Orvel.Engine.Core;

namespace Orvel.DevServer.Tests.Debug;

public sealed class LogStreamTests : IAsyncLifetime
{
    private ConsoleHarness _h = null!;

    public async Task InitializeAsync() => _h = await ConsoleHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    [Fact]
    public void Lines_stream_with_their_frame_number_only_while_the_switch_is_on_on_a_local_network_and_connected()
    {
        _h.StartClient();
        // Logged before there is a connection: it is not kept for sending later either.
        _h.Engine.Log.Info("before the connection");
        _h.StepUntil(() => _h.Console.Logid is not null, "the client registers");

        _h.Engine.Log.Info("streamed one");
        // No frame is stepped until the wait below, so both streamed lines carry this number.
        var frame = _h.Engine.Time.FrameCount;
        // The switch is flipped back before any frame runs, so the line stays out only if the
        // switch is checked at the moment of logging. The same goes for the network kind.
        _h.Console.engineLogSwitch = false;
        _h.Engine.Log.Info("switched off");
        _h.Console.engineLogSwitch = true;
        _h.Engine.Device.Network = NetworkReach.Carrier;
        _h.Engine.Log.Warning("on a carrier");
        _h.Engine.Device.Network = NetworkReach.LocalArea;
        _h.Engine.Log.Error("streamed two");
        _h.StepUntil(() => _h.ServerText.Contains("streamed two", StringComparison.Ordinal), "the second line arrives");

        // The connection keeps order: what was not there before the last line was never sent.
        var text = _h.ServerText;
        Assert.Contains($"[1] {frame}.   streamed one", text);
        Assert.Contains($"[1] {frame}.   streamed two\n", text);
        Assert.DoesNotContain("before the connection", text);
        Assert.DoesNotContain("switched off", text);
        Assert.DoesNotContain("on a carrier", text);
    }

    [Fact]
    public void With_the_stack_switch_on_a_line_carries_the_call_stack_of_the_code_that_logged_after_a_line_feed()
    {
        _h.StartRegistered();
        _h.Type("stack 1 on");
        _h.StepUntil(() => _h.Console.stackSwitch, "the stack switch arrives");

        // Logged through a helper, so that the top frame of the stack has a known name.
        LogFromHere("with a stack");
        _h.Console.stackSwitch = false;
        _h.Engine.Log.Info("without a stack");
        _h.StepUntil(() => _h.ServerText.Contains("without a stack", StringComparison.Ordinal), "both lines arrive");

        var text = _h.ServerText;
        var start = text.IndexOf("with a stack\n", StringComparison.Ordinal);
        Assert.True(start >= 0, text);
        // Cuts out what stands between the two messages: the first line's stack, followed by the
        // prefix of the second line.
        var stack = text[(start + "with a stack\n".Length)..text.IndexOf("without a stack", StringComparison.Ordinal)];
        Assert.StartsWith("   at Orvel.DevServer.Tests.Debug.LogStreamTests.LogFromHere", stack.TrimStart('\n'));
        // The stack starts at the code that logged; the frames of the log and of the console's
        // callback are left out.
        Assert.DoesNotContain("logCallback", stack);
        Assert.DoesNotContain("Orvel.Engine.Core.Log.", stack);
        Assert.EndsWith(".   without a stack" + Environment.NewLine, text);
    }

    [Fact]
    public void A_uab_track_send_logs_its_size_once_and_that_line_streams_once_without_looping()
    {
        // Sending a track logs its size, and that line is itself streamed to the server. If
        // streaming a line logged a size as well, each line would cause another without end.
        _h.StartRegistered();

        _h.Console.NetSend((int)RemoteCtrl.MsgType.UabTrack, "{\"t\":\"é\"}");
        _h.Console.UploadBattleRecord("{\"r\":1}", isLogicError: true);
        _h.StepUntil(() => _h.ServerText.Contains("BattleRecordError record", StringComparison.Ordinal), "the records arrive");

        // The length counts UTF-8 bytes: the text has 9 characters, and é takes two bytes, which
        // makes 10.
        const string SIZE_LINE = "RemoteCtrl. NetSend uab track, datalen: 10";
        Assert.Single(_h.Lines(), l => l == SIZE_LINE);
        Assert.Single(_h.ServerText.Split('\n'), l => l.EndsWith(SIZE_LINE, StringComparison.Ordinal));
        // Each record becomes its own file, with its message type in the name; isLogicError
        // selects the BattleRecordError type.
        var records = Directory.GetFiles(Path.Join(_h.UploadsFolder, "records")).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(2, records.Count);
        Assert.Contains(records, r => r!.Contains("-BattleRecordError-", StringComparison.Ordinal));
        Assert.Equal("{\"t\":\"é\"}", File.ReadAllText(Directory.GetFiles(Path.Join(_h.UploadsFolder, "records"), "*-UabTrack-*")[0]));
    }

    /// <summary>
    /// The stack test expects this method's name as the top frame, so renaming it or logging
    /// elsewhere breaks that test.
    /// </summary>
    private void LogFromHere(string text) => _h.Engine.Log.Info(text);
}
