namespace Orvel.Client.UI;

/// <summary>A screen position in pixels, or a move vector.</summary>
public delegate void EventPosDelegate(float x, float y);
