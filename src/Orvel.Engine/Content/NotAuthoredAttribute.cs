namespace Orvel.Engine.Content;

/// <summary>Keeps a public field out of content: it is neither read from scenes nor copied with its object.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAuthoredAttribute : Attribute;
