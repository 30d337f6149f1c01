using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Fixtures;

/// <summary>Test hosts whose engines can read this project's own test components from content.</summary>
internal static class TestHosts
{
    /// <summary>The frame these tests were written against: thirty frames a second.</summary>
    public const float FRAME = 1f / 30f;

    public static EngineTestHost Create(string? dataFolder = null)
    {
        var host = new EngineTestHost(new EngineTestHostOptions { DataFolder = dataFolder });
        host.Engine.Registry.RegisterAssembly(typeof(TestHosts).Assembly);
        return host;
    }
}
