/*
 * Checks that SafePath.Resolve gives a full path for names inside a folder and null for names that
 * lead out of it or mean the folder itself.
 */
using Orvel.Client.Plumbing;

namespace Orvel.Client.Tests.Plumbing;

public sealed class SafePathTests
{
    private static readonly string Folder = Path.Join(Path.GetTempPath(), "orvel-safe", "data");

    [Theory]
    [InlineData("a.lua", "a.lua")]
    [InlineData("ui/main.lua", "ui/main.lua")]
    [InlineData(@"ui\main.lua", "ui/main.lua")]
    [InlineData("ui/./main.lua", "ui/main.lua")]
    [InlineData("..hidden/x", "..hidden/x")]
    [InlineData("x..lua", "x..lua")]
    public void Names_inside_the_folder_resolve_to_their_full_path(string name, string expected)
    {
        // The expected path goes through GetFullPath as well, so both sides use the platform's own
        // separators.
        Assert.Equal(Path.GetFullPath(Path.Join(Folder, expected)), SafePath.Resolve(Folder, name));
    }

    /// <summary>
    /// "../data2/x" is a sibling whose path begins with the same text as the folder's, so comparing
    /// bare prefixes would let it in. "." and "a/.." stay inside but name the folder, not something
    /// in it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("..")]
    [InlineData("../data2/x")]
    [InlineData(@"..\x")]
    [InlineData("a/../../x")]
    [InlineData("a/ .. /x")]
    [InlineData("/etc/passwd")]
    [InlineData(@"\etc\passwd")]
    [InlineData("//server/share/x")]
    [InlineData("C:/x")]
    [InlineData("C:x")]
    [InlineData("a\0b")]
    [InlineData(".")]
    [InlineData("a/..")]
    public void Names_that_leave_the_folder_or_name_it_are_refused(string name)
    {
        Assert.Null(SafePath.Resolve(Folder, name));
    }
}
