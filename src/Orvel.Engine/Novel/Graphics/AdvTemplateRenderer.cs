namespace Orvel.Engine.Novel.Graphics;

/// <summary>The engine's renderer for effects and skeletal characters: the template's object, as authored.</summary>
public sealed class AdvTemplateRenderer : AdvTemplateRendererBase;
