namespace Orvel.Engine.Content;

/// <summary>Marks a non-public field that content sets and copies (public fields are authored already).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;
