using System.Collections;
using Engine;
using TamselGame.Launcher;

namespace TamselGame;

/// <summary>
/// Binary POST requests (a serialised message the caller made) whose answer is text. No automatic
/// attempts: every failure shows the retry dialog, whose button sends the same bytes again.
/// </summary>
public class HttpProtobufTool : SingletonMonoBase<HttpProtobufTool>
{
    public void Post(string prefixUrl, string methodName, byte[] bodyRaw, Action<string>? callback) =>
        StartRoutine(PostRequest(prefixUrl, methodName, bodyRaw, callback));

    /// <summary>One attempt as a routine, not started.</summary>
    public IEnumerator PostRequest(string prefixUrl, string methodName, byte[] bodyRaw, Action<string>? callback)
    {
        var url = prefixUrl + methodName;
        Log.Info("post url:" + url);
        var webRequest = WebRequest.Post(url, bodyRaw);
        webRequest.Timeout = LauncherConfig.HTTP_POST_TIME_OUT;
        webRequest.SetRequestHeader("Content-Type", "application/octet-stream");
        try
        {
            yield return HttpTool.Marked(webRequest.Send());
            ResultHandler(webRequest, callback, null, () => Host().StartRoutine(PostRequest(prefixUrl, methodName, bodyRaw, callback)));
        }
        finally
        {
            webRequest.Dispose();
        }
    }

    public void ResultHandler(WebRequest webRequest, Action<string>? callback, string? tag, Action? retryCall)
    {
        if (webRequest.Result is WebRequestResult.ProtocolError or WebRequestResult.ConnectionError)
        {
            Log.Error(webRequest.Error + "\n" + webRequest.Text);
            Alert.Show(HttpTool.ConnectFailedMessage).SetRightButton(true, HttpTool.RetryTitle, _ => retryCall?.Invoke());
            return;
        }
        var text = webRequest.Text;
        callback?.Invoke(text);
    }

    private HttpProtobufTool Host() => IsAlive(this) ? this : Instance;
}
