/*
 * Wraps a GameEngine whose real-time clock is a field that only Step advances, so its time does
 * not depend on the speed of the machine. Log entries are gathered in Logged, and the component
 * types of this assembly are registered with the engine.
 */
using Orvel.Engine.Core;

namespace Orvel.Engine.Tests.Fixtures;

/// <summary>An engine on a temporary data folder with a manual clock, stepped frame by frame.</summary>
internal sealed class TestEngine : IDisposable
{
    public const float FRAME = 1f / 30f;

    private double _realTime;

    public TestEngine(string? dataFolder = null)
    {
        // Dispose deletes this folder whether it was created here or passed in, so a caller must
        // not pass one it wants to keep.
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("orvel-engine-").FullName;
        Logged = [];
        var log = new Log();
        // Subscribed before the engine is built, so entries logged during construction are kept
        // too. The lock keeps entries from several threads from corrupting the list.
        log.MessageLogged += entry =>
        {
            lock (Logged)
            {
                Logged.Add(entry);
            }
        };
        Engine = new GameEngine(new EngineOptions
        {
            Paths = new AppPaths(DataFolder, DataFolder),
            Log = log,
            RealTime = () => _realTime,
        });
        Engine.Registry.RegisterAssembly(typeof(TestEngine).Assembly);
    }

    public GameEngine Engine { get; }

    public string DataFolder { get; }

    public List<LogEntry> Logged { get; }

    public IEnumerable<LogEntry> Errors => Logged.Where(e => e.Level == LogLevel.Error);

    public void Step(int frames = 1, float delta = FRAME)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves before the frame runs, so code inside the frame already sees the new
            // time. Thirty default steps add up to about one second.
            _realTime += delta;
            Engine.RunFrame(delta);
        }
    }

    public void Dispose()
    {
        try
        {
            // An IOException, such as from a file still open, is swallowed so that cleanup does
            // not fail a test that passed.
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
