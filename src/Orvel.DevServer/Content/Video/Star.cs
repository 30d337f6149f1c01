namespace Orvel.DevServer.Content.Video;

/// <summary>One star of the opening's sky, twinkling at its own pace.</summary>
internal readonly record struct Star(float X, float Y, float Size, float Brightness, float Pace, float Phase);
