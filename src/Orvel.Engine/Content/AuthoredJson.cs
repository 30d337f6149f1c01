using System.Text.Json;

namespace Orvel.Engine.Content;

/// <summary>How every content JSON file is read: authors may write <c>//</c> comments and trailing commas.</summary>
public static class AuthoredJson
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
}
