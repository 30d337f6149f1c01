namespace Orvel.DevServer.Content.Video;

/// <summary>One glowing speck of the opening's night air: where it starts, how it rises and sways, how it shines.</summary>
internal readonly record struct Mote(float X, float Y, float Rise, float Drift, float Sway, float Phase, float Size, float Warmth);
