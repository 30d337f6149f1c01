/*
 * Pins down the text of report addresses with fixed examples: how values are escaped, how objects
 * become text, and which field name a caller may not supply.
 */
using Orvel.Client.Startup;

namespace Orvel.Client.Tests.Startup;

public sealed class ReportAddressTests
{
    /// <summary>
    /// Escaping works on UTF-8 bytes with lowercase digits, so 中 becomes the three bytes e4, b8 and
    /// ad, while a space becomes "+".
    /// </summary>
    [Theory]
    [InlineData("x y", "x+y")]
    [InlineData("a&b=c", "a%26b%3dc")]
    [InlineData("中", "%e4%b8%ad")]
    [InlineData("http://h/p?q#f", "http%3a%2f%2fh%2fp%3fq%23f")]
    [InlineData("~-_.*()", "~-_.*()")]
    [InlineData("tab\there\"`'", "tab%09here%22%60%27")]
    [InlineData("@;:<>\\!%+$,{}|^[]", "%40%3b%3a%3c%3e%5c%21%25%2b%24%2c%7b%7d%7c%5e%5b%5d")]
    public void Values_are_escaped_byte_by_byte_so_they_never_split_the_query(string value, string escaped)
    {
        var address = Report.Address("http://127.0.0.1:1/r", [new("error", value), new("event", "init_lua")], 1532);

        Assert.Equal($"http://127.0.0.1:1/r?error={escaped}&event=init_lua&time=1532", address);
    }

    [Fact]
    public void Values_are_written_as_their_text_booleans_capitalised_and_enumerations_by_name()
    {
        // Null becomes an empty text, so its field stays in the address with nothing after the
        // equals sign.
        Assert.Equal(
            ["True", "False", "42", "Desktop", "GameVersion", ""],
            new object?[] { true, false, 42, Orvel.Engine.Core.DeviceKind.Desktop, StartupStateType.GameVersion, null }.Select(Report.ValueText));
    }

    [Fact]
    public void A_parameter_map_that_already_names_the_event_is_refused()
    {
        // Track writes the event field itself from its first argument, so a second one would make
        // the query ambiguous.
        Assert.Throws<ArgumentException>(() => Report.Track("x", new Dictionary<string, object?> { ["event"] = "y" }));
    }
}
