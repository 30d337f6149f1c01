/*
 * Posts the channel and client version to the configured address and turns the reply into startup
 * settings. Enter starts the request, OnCompleted checks and stores the reply and then moves on to
 * the GameVersion state, and Exit disposes of the request. Every failure, from a missing address
 * to an unreadable reply, ends in Fail, whose box either calls StartRequest again or quits.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Http;

namespace Orvel.Client.Startup;

/// <summary>Asks the entrance service where everything is and fills <see cref="LoginData"/>; a failure waits behind a Retry/Quit box.</summary>
public sealed class LoginEntranceState(LoginFSM owner) : LoginStateBase(owner, StartupStateType.Entrance)
{
    public const int CHANNEL_ID = 1;
    public const int TIMEOUT = 10;

    /// <summary>The error reported when the entrance answers something other than a JSON object.</summary>
    public const string NOT_AN_OBJECT = "the entrance answer is not a JSON object";

    private HttpPost? _request;

    public override void Enter()
    {
        StartRequest();
        StartupUI.SetStateContainerVisible(true);
        StartupUI.SetMessage(LoginI18N.GetText("Entrance"));
    }

    public override void Exit() => ReleaseRequest();

    /// <summary>The request body: the channel and the client version from the settings.</summary>
    public static string RequestBody() => new JsonObject
    {
        ["channelID"] = CHANNEL_ID,
        ["clientVersion"] = Game.Instance?.settings?.gameVersion,
    }.ToJsonString();

    private void StartRequest()
    {
        // Disposes of the previous request first, so a retry never leaves two held at once.
        ReleaseRequest();
        var url = Game.Instance?.settings?.entranceURL;
        if (string.IsNullOrEmpty(url))
        {
            Fail("the settings name no entrance address");
            return;
        }

        _request = new HttpPost(url, OnCompleted, RequestBody(), TIMEOUT, "application/json");
        _request.Send();
    }

    private void ReleaseRequest()
    {
        _request?.Dispose();
        _request = null;
    }

    private void OnCompleted(HttpRequest request)
    {
        if (!request.Success)
        {
            Fail(request.Error ?? HttpRequest.NO_REQUEST_ERROR);
            return;
        }

        var text = request.Text ?? "";
        ClientContext.CurrentLog.Info("EntranceInfo: " + text);
        // Text that is not JSON and valid JSON of another kind, such as an array, both arrive here
        // as null and are reported alike.
        if (Parse(text) is not { } answer)
        {
            Fail(NOT_AN_OBJECT);
            return;
        }

        // Must come before the next step, which reads the CDNURL stored here.
        LoginData.Fill(text, answer);
        if (ClientContext.TryCurrent is { } context)
        {
            context.Engine.Assets.DownloadBaseAddress = LoginData.CDNURL;
        }

        // A missing or null reportURL keeps the current report address, while one that is present
        // but not text sets it to null. This is done before the success report so that the report
        // is made with the new address in place.
        if (answer["reportURL"] is not null)
        {
            Report.ReportURL = LoginData.String(answer, "reportURL");
        }

        Report.PullEntranceInfo(true);
        owner.TransitionTo(StartupStateType.GameVersion);
    }

    private static JsonObject? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reports each failed attempt before asking, so repeated retries give one report apiece.
    /// </summary>
    private void Fail(string error)
    {
        Report.PullEntranceInfo(false, error);
        MessageBox.Show("", LoginI18N.GetText("GetEntranceInfoError"), ok =>
        {
            if (ok)
            {
                StartRequest();
            }
            else
            {
                StartupPlatform.Quit();
            }
        }, LoginI18N.GetText("Retry"), LoginI18N.GetText("Quit"));
    }
}
