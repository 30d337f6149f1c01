namespace Orvel.Engine.Rendering;

/// <summary>How a screen mask's picture meets the view.</summary>
public enum ScreenMaskBlendMode
{
    /// <summary>The view times the mask's colour: white keeps, black hides.</summary>
    Multiply,

    /// <summary>The mask's colour, weighted by its alpha, added to the view.</summary>
    Additive,

    /// <summary>One minus the product of both inverted: lightens, never darkens.</summary>
    Screen,

    /// <summary>The mask drawn over the view through its alpha.</summary>
    AlphaBlend,
}
