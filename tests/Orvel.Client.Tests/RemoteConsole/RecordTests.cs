/*
 * Pins the console's wire format with fixed examples: the JSON text of the records, the defaults a
 * reader fills in, the texts it refuses, the date tag and the message numbers. The expected values
 * are spelled out literally, so renaming or reordering a record member or renumbering a message
 * type fails here.
 */
using System.Text.Json;
using RemoteCtrl;
using Ctrl = RemoteCtrl.RemoteCtrl;

namespace Orvel.Client.Tests.RemoteConsole;

public sealed class RecordTests
{
    [Fact]
    public void Records_are_written_with_exactly_their_members_in_order()
    {
        Assert.Equal("{\"guid\":\"\",\"device\":\"Pixel \\u00E9\",\"isproduct\":false}", RemoteJson.Write(new stRegistReq { device = "Pixel é" }));
        Assert.Equal(
            "{\"guid\":\"g\",\"logid\":\"l\",\"debugSwitch\":1,\"engineLogSwitch\":0,\"luaLogSwitch\":1,\"stackSwitch\":0,\"battleLogSwitch\":1}",
            RemoteJson.Write(new stRegistRsp { guid = "g", logid = "l", debugSwitch = 1, luaLogSwitch = 1, battleLogSwitch = 1 }));
        Assert.Equal("{\"pid\":3,\"pname\":\"p\"}", RemoteJson.Write(new stPinfo { pid = 3, pname = "p" }));
        Assert.Equal("{\"content\":\"a\\nb\"}", RemoteJson.Write(new stLog { content = "a\nb" }));
        Assert.Equal("{\"engineLogSwitch\":1,\"luaLogSwitch\":0}", RemoteJson.Write(new stLogSwitch { engineLogSwitch = 1 }));
        Assert.Equal("{\"debugSwitch\":1}", RemoteJson.Write(new stDebugSwitch { debugSwitch = 1 }));
        Assert.Equal("{\"stackSwitch\":0}", RemoteJson.Write(new stStackSwitch()));
        Assert.Equal("{\"file\":\".all\"}", RemoteJson.Write(new stUpload { file = ".all" }));
        Assert.Equal("{\"files\":[\"a/b.lua\",\"c.lua\"]}", RemoteJson.Write(new stDownload { files = ["a/b.lua", "c.lua"] }));
        Assert.Equal("{\"content\":\"print(1)\"}", RemoteJson.Write(new stRunScript { content = "print(1)" }));
    }

    [Fact]
    public void Members_missing_from_a_received_record_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        var response = RemoteJson.Read<stRegistRsp>("{\"stackSwitch\":1,\"extra\":[1]}"u8.ToArray());
        var download = RemoteJson.Read<stDownload>("{}");

        // The response's guid and logid default to "INVALID", unlike the request's guid, which is
        // written as an empty string when unset.
        Assert.Equal(("INVALID", "INVALID", 0, 1, 0), (response.guid, response.logid, response.debugSwitch, response.stackSwitch, response.engineLogSwitch));
        Assert.Null(download.files);
    }

    /// <summary>
    /// Covers empty text, a JSON null, an array, a boolean where a number belongs, and an object
    /// cut short. The null matters because a reader could otherwise hand back a null record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"debugSwitch\":true}")]
    [InlineData("{\"debugSwitch\":1")]
    public void A_text_that_is_not_a_record_of_the_type_is_an_error(string json)
    {
        Assert.Throws<JsonException>(() => RemoteJson.Read<stDebugSwitch>(json));
    }

    /// <summary>
    /// The parts are joined unpadded: 5 March 2024 gives 202435, while 12 January and 2 November
    /// both give 2024112. The time of day does not enter the tag.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 5, "202435")]
    [InlineData(2024, 1, 12, "2024112")]
    [InlineData(2024, 11, 2, "2024112")]
    [InlineData(2025, 12, 31, "20251231")]
    public void The_date_tag_is_year_month_and_day_without_leading_zeros(int year, int month, int day, string tag)
    {
        Assert.Equal(tag, Ctrl.DateTag(new DateTime(year, month, day, 23, 59, 59, DateTimeKind.Local)));
    }

    [Fact]
    public void The_message_types_keep_their_wire_numbers()
    {
        // The first check demands the values 0 to 17 without gaps or repeats, but not which name
        // holds which; the second ties six names to their numbers.
        Assert.Equal(Enumerable.Range(0, 18), Enum.GetValues<MsgType>().Select(t => (int)t));
        Assert.Equal((0, 2, 6, 13, 15, 17), ((int)MsgType.Regist, (int)MsgType.Log, (int)MsgType.Download, (int)MsgType.UabTrack, (int)MsgType.CmdRunScript, (int)MsgType.BattleRecord1501));
    }
}
