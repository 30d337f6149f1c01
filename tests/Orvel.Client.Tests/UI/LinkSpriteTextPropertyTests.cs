/*
 * Property tests that feed generated text to the inline-image pattern and generated names to the
 * path resolver of the link text. The generators favour characters with a meaning in tags or
 * paths, such as quotes, slashes, blanks and line breaks. Each property runs for the shared
 * iteration count.
 */
using System.Globalization;
using CsCheck;
using Orvel.Client.UI;
using Orvel.Tests.Shared;

namespace Orvel.Client.Tests.UI;

/// <summary>The inline-image names of a link text come from what other players wrote: generated tags and names.</summary>
[Trait("Category", "Property")]
public sealed class LinkSpriteTextPropertyTests
{
    private const string FOLDER = "/data/orvel";

    /// <summary>Characters that matter to the tag and to paths, and a few others.</summary>
    private static readonly Gen<char> NameChar = Gen.OneOf(Gen.Char["ab./\\: <>=\"%\0\n\t"], Gen.Char['\u0001', '\uFFFD']);

    private static readonly Gen<string> Name = Gen.String[NameChar, 1, 24];

    /// <summary>
    /// Gives forms such as 12, 12.5, 12% and 12.5%.
    /// </summary>
    private static readonly Gen<string> Measure = Gen.Select(Gen.Int[0, 9999], Gen.Int[0, 99], Gen.Bool, Gen.Bool,
        (whole, part, fraction, percent) => (fraction ? $"{whole}.{part}" : whole.ToString(CultureInfo.InvariantCulture)) + (percent ? "%" : ""));

    [Fact]
    public void A_well_formed_tag_gives_back_its_name_and_measures()
    {
        // A name containing " size=" would make the end of the name ambiguous, and "<quad" in the
        // surrounding text could open another tag, so both are filtered out. Other odd names, even
        // with blanks or ">", must come back whole.
        Gen.Select(Name.Where(n => !n.Contains(" size=", StringComparison.Ordinal)), Measure, Measure, Gen.String[NameChar, 0, 10], Gen.String[NameChar, 0, 10])
            .Where(t => !(t.Item4 + t.Item5).Contains("<quad", StringComparison.Ordinal))
            .Sample(t =>
            {
                var (name, size, width, before, after) = t;
                var text = $"{before}<quad name={name} size={size} width={width} />{after}";
                var match = Assert.Single(LinkSpriteText.ImageRegex.Matches(text));
                Assert.Equal(name, match.Groups[1].Value);
                Assert.Equal(size, match.Groups[2].Value);
                Assert.Equal(width, match.Groups[3].Value);
            }, iter: PropertyRuns.Iterations);
    }

    [Fact]
    public void Any_text_parses_without_error_and_every_name_found_is_not_empty()
    {
        // The letters q and 1 stand for the opening and the closing half of a tag, so broken and
        // nested tags are common. For example "q1" becomes a tag with nothing between "name=" and
        // " size=".
        Gen.String[Gen.OneOf(NameChar, Gen.Const('q'), Gen.Const('1')), 0, 120]
            .Select(noise => noise.Replace("q", "<quad name=", StringComparison.Ordinal).Replace("1", " size=1 width=2 />", StringComparison.Ordinal))
            .Sample(text =>
            {
                // Matches are found lazily, so it is this loop that runs the pattern over the
                // whole text.
                foreach (System.Text.RegularExpressions.Match match in LinkSpriteText.ImageRegex.Matches(text))
                {
                    Assert.NotEmpty(match.Groups[1].Value);
                }
            }, iter: PropertyRuns.Iterations);
    }

    [Fact]
    public void A_resolved_image_path_always_lies_inside_the_data_folder()
    {
        // The folder is two levels deep, so up to three "../" reach the root and try to go beyond
        // it.
        Gen.OneOf(Name, Gen.Select(Gen.Int[0, 3], Name, (ups, name) => string.Concat(Enumerable.Repeat("../", ups)) + name))
            .Sample(name =>
            {
                var path = LinkSpriteText.ResolveImagePath(FOLDER, name);
                // Null means the name was refused. The slash after the folder rules out a sibling
                // such as "/data/orvel2", and the length check rules out the folder itself.
                Assert.True(path is null || path.StartsWith(FOLDER + "/", StringComparison.Ordinal) && path.Length > FOLDER.Length + 1, $"'{name}' resolved to '{path}'");
            }, iter: PropertyRuns.Iterations);
    }
}
