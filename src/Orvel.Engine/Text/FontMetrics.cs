namespace Orvel.Engine.Text;

/// <summary>Vertical measures of a font at its base size, in pixels: ascent above the baseline, descent below it.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);
