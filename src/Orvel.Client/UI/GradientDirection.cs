namespace Orvel.Client.UI;

public enum GradientDirection
{
    /// <summary>From the bottom edge to the top edge.</summary>
    Vertical,

    /// <summary>From the left edge to the right edge.</summary>
    Horizontal,
}
