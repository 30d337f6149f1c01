namespace Orvel.DevServer.Tests.Content;

/// <summary>The source files under Content/Fixtures, copied beside the tests.</summary>
internal static class Fixture
{
    public const string BADGE = "Badge.svg";
    public const string HIT = "Hit.sfx.json";

    public static byte[] Read(string name) => File.ReadAllBytes(Path.Join(AppContext.BaseDirectory, "Content", "Fixtures", name));
}
