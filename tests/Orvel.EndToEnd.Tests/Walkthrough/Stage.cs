namespace Orvel.EndToEnd.Tests.Walkthrough;

/// <summary>A moment of the walkthrough pictured once the game has written a log line containing <paramref name="Line"/>.</summary>
/// <param name="Name">The picture's file name without extension, as in docs/images.</param>
internal sealed record Stage(string Name, string Line);
