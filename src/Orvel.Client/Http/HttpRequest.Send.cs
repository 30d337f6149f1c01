using System.Collections;
using Orvel.Engine.Tasks;

namespace Orvel.Client.Http;

public partial class HttpRequest
{
    /// <summary>The send task: attempts until one answers 200, waiting between failures, then one callback.</summary>
    /// <remarks>Cancelled with its host task, it calls nothing and leaves <see cref="Done"/> false.</remarks>
    protected IEnumerator SendTask()
    {
        isDone = false;
        Success = false;
        Text = null;
        Data = null;
        var attempt = 0;
        while (attempt < tryCount)
        {
            attempt++;
            var transfer = BuildRequest();
            if (transfer is null)
            {
                break;
            }

            yield return transfer.Send();
            if (!transfer.IsConnectionError && transfer.ResponseCode == 200)
            {
                Data = transfer.Data;
                Text = transfer.Text;
                Success = true;
                callback?.Invoke(this);
                isDone = true;
                yield break;
            }

            LogError($"http request fail! url: [ {uri} ], err: [ {transfer.Error} ], code: [ {transfer.ResponseCode} ]");
            if (attempt < tryCount)
            {
                // No wait after the last attempt: the outcome is known, so the caller hears it at once.
                yield return new WaitRealSeconds(retryInterval);
            }
        }

        callback?.Invoke(this);
        isDone = true;
    }
}
