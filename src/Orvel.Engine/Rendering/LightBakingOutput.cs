namespace Orvel.Engine.Rendering;

/// <summary>How a light counts for baked lighting. Bake type: mixed 1, baked 2, realtime 4; mixed mode: indirect only 0, subtractive 1, shadow mask 2.</summary>
public readonly record struct LightBakingOutput(int ProbeOcclusionLightIndex, int OcclusionMaskChannel, int BakeType, int MixedLightingMode, bool IsBaked);
