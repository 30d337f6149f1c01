using System.Text.RegularExpressions;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Docs;

/// <summary>The examples of a guide in docs/, for tests that read and play them as they stand.</summary>
internal static partial class GuideBlocks
{
    /// <summary>The text of every <c>```json</c> block of <paramref name="page"/>, in page order.</summary>
    public static List<string> Json(string page) =>
        [.. JsonBlock().Matches(File.ReadAllText(Path.Combine(RepositoryFolder.Root(), "docs", page))).Select(m => m.Groups[1].Value)];

    [GeneratedRegex("```json\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();
}
