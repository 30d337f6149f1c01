using Orvel.Engine.Scene;

namespace Orvel.Engine.Rendering;

/// <summary>On a camera's object: while enabled, the current volume's effects apply to that camera's view.</summary>
public sealed class PostProcessingLayer : Component;
