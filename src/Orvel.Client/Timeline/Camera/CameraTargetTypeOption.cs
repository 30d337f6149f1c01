namespace Orvel.Client.Timeline.Camera;

/// <summary>One choice of <see cref="CameraTargetType"/> as an authoring tool offers it.</summary>
public sealed record CameraTargetTypeOption(string Label, CameraTargetType Value);
