namespace Orvel.Engine.Content;

/// <summary>Content that cannot be read: the message names the file and the place in it.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
