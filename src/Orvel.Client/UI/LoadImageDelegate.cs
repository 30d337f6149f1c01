namespace Orvel.Client.UI;

/// <summary>Reads the bytes of an inline image of a <see cref="LinkSpriteText"/> from a path.</summary>
public delegate byte[] LoadImageDelegate(string path);
