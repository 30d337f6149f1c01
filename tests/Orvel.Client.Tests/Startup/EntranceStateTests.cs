/*
 * Checks the entrance step of the startup flow when the server's answer can't be used. A local
 * HTTP server stands for both the entrance and the report address, and the login state machine
 * runs against it while the test pumps frames until a box or request appears. The answer must lead
 * to one message box and one failure report, and the box's button must send the request again.
 */
using Orvel.Client.Host;
using Orvel.Client.Startup;
using Orvel.Client.Tests.Http;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.Startup;

public sealed class EntranceStateTests
{
    /// <summary>
    /// An array and a string are valid JSON, yet they count as the same failure as unreadable text.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    [InlineData("\"text\"")]
    public void An_answer_that_is_not_a_json_object_is_reported_and_retry_sends_the_same_body_again(string answer)
    {
        // Entrance requests are POSTs and get the case's answer; the report gets an empty one. The
        // method is also what tells them apart in the counts below.
        using var server = new TestHttpServer((context, _) => TestHttpServer.Answer(context, 200, context.Request.HttpMethod == "POST" ? answer : ""));
        using var host = StartupHost.Create(("util/cs_entry", "return {}"));
        host.Write(GameSettings.FILE, $$"""{ "entranceURL": "{{server.Address}}entrance", "reportURL": "{{server.Address}}report", "gameVersion": "1.2.3", "uabDownloadLimitSize": [50, 20] }""");
        StartupHost.AddGame(host);
        host.Frames(2);
        var fsm = new LoginFSM();

        fsm.Run();
        WaitFor(host, () => MessageBox.Shown.Count == 1);

        var box = MessageBox.Shown[0];
        Assert.Equal(LoginI18N.GetText("GetEntranceInfoError"), box.Dialog!.Node.Find("Content/Text")!.Owner.GetComponent<TextLabel>()!.Text);
        WaitFor(host, () => server.Requests.Any(r => r.Path.Contains("event=pull_entrance_info", StringComparison.Ordinal)));
        var report = server.Requests.Single(r => r.Path.Contains("event=pull_entrance_info", StringComparison.Ordinal));
        Assert.Contains("success=False", report.Path);
        Assert.Contains("error=the+entrance+answer+is+not+a+JSON+object", report.Path);

        box.Dialog.Node.Find("Buttons/Ok")!.Owner.GetComponent<Button>()!.Clicked.Raise();
        WaitFor(host, () => server.Requests.Count(r => r.Method == "POST") == 2);
        var posts = server.Requests.Where(r => r.Method == "POST").ToList();
        Assert.Equal("""{"channelID":1,"clientVersion":"1.2.3"}""", posts[0].Body);
        Assert.Equal(posts[0].Body, posts[1].Body);
        Assert.Equal(StartupStateType.Entrance, fsm.GetCurrentState()!.stateType);
    }

    private static void WaitFor(Orvel.Client.Tests.Lua.TestHost host, Func<bool> condition) => host.FramesUntil(condition, "the condition");
}
