using Orvel.Engine.Scene;

namespace Orvel.Client.Story;

/// <summary>Marks a scene as a story chapter; it has no fields and does nothing.</summary>
public sealed class StoryStartChapter : Component;
