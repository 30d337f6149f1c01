namespace Orvel.Engine.Content;

/// <summary>
/// Marks a class as plain data owned by the component holding it: copies of the object get their own copy.
/// Other class values (assets, shared tables) are shared between copies.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class AuthoredDataAttribute : Attribute;
