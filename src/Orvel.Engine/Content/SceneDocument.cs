using Orvel.Engine.Scene;

namespace Orvel.Engine.Content;

/// <summary>A scene read from content and not yet placed: its name, where it came from and its detached roots.</summary>
public sealed record SceneDocument(string Name, string SourcePath, IReadOnlyList<SceneObject> Roots);
