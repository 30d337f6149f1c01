using BenchmarkDotNet.Attributes;
using Orvel.Benchmarks.Lua;
using Orvel.Client.Net;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Benchmarks.Net;

/// <summary>
/// What a script subscribed to <c>onDataReceived</c> costs the host in managed memory per message,
/// against the goal: the payload array and nothing else (the baseline allocates exactly that). Compare the
/// Allocated column; the Lua string the script receives lives in Lua's own memory.
/// </summary>
[MemoryDiagnoser]
public class ScriptReceiveAllocationBenchmarks
{
    private const int FRAME_SIZE = 64;

    private LuaBenchHost _host = null!;
    private FrameStreamSender _sender = null!;
    private NetworkSystem _network = null!;
    private int _expected;
    private long _delivered;
    private byte[] _sink = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new LuaBenchHost();
        _host.Engine.MainThread.BindToCurrentThread();
        _sender = new FrameStreamSender(FRAME_SIZE);
        _network = new NetworkSystem(_host.Engine);
        _host.Env.SetGlobal("net", _network);
        LuaRuntime.RunScript("bytes = 0 net.onDataReceived:Add(function(data) bytes = bytes + #data end)");
        _network.onDataReceived += payload =>
        {
            _sender.Check(payload, ref _expected);
            _delivered++;
        };
        _network.ConnectServer("127.0.0.1", _sender.Port);
        _sender.Accept();
        NetBench.FramesUntil(_host.Engine, () => _network.Connected, "connection");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _network.Disconnect();
        _sender.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public byte[] PayloadArraysOnly()
    {
        for (var i = _sender.FramesPerChunk; i > 0; i--)
        {
            _sink = new byte[FRAME_SIZE - NetworkSystem.MSG_LENGTH_SIZE];
        }

        return _sink;
    }

    /// <summary>A chunk of messages, each handed to the script on its own, over as many receive steps as it takes.</summary>
    [Benchmark]
    public long MessagesToTheScript()
    {
        _sender.Send(1);
        var target = _delivered + _sender.FramesPerChunk;
        while (_delivered < target)
        {
            _network.processMsg();
        }

        return _delivered;
    }
}
