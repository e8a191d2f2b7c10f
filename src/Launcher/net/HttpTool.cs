using System.Collections;
using System.Text;
using Engine;
using ThirdParty.Packages;
using TamselGame.Launcher;

namespace TamselGame;

/// <summary>
/// Text GET and POST requests run as routines on this component. A failed request is tried again
/// at once, up to <see cref="TryTimes"/> attempts per key, then (when asked) the player gets the
/// retry dialog. The callback runs only on success, exactly once, with the body as text.
/// </summary>
public class HttpTool : SingletonMonoBase<HttpTool>
{
    public const int TryTimes = 3;

    /// <summary>The retry dialog's message, shared with the binary requests.</summary>
    internal const string ConnectFailedMessage = "连接服务器失败：\n请检查网络和服务器状态";
    internal const string RetryTitle = "重试";

    /// <summary>Attempts started so far per request key; removed only when the dialog shows.</summary>
    public Dictionary<string, int> TryTimesDic;

    public HttpTool()
    {
        TryTimesDic = new Dictionary<string, int>();
    }

    public void Get(string url, Action<string>? callback, bool showWrong = true) =>
        StartRoutine(GetRequest(url, callback, showWrong));

    public void Get(string prefixUrl, string methodName, Action<string>? callback, bool showWrong = true) =>
        Get(prefixUrl + methodName, callback, showWrong);

    /// <summary>One GET attempt as a routine, not started; the caller starts it on this component.</summary>
    public IEnumerator GetRequest(string url, Action<string>? callback, bool showWrong)
    {
        var webRequest = WebRequest.Get(url);
        webRequest.Timeout = LauncherConfig.HTTP_GET_TIME_OUT;
        var attempt = CountAttempt(url);
        try
        {
            yield return Marked(webRequest.Send());
            ResultHandler(webRequest, callback, url, () => RetryOrGiveUp(attempt, url, showWrong,
                () => "get url : " + url,
                host => host.GetRequest(url, callback, showWrong)));
        }
        finally
        {
            webRequest.Dispose();
        }
    }

    public void Post(string url, string body, Action<string>? callback = null, string contentType = "application/text", bool showWrong = false) =>
        StartRoutine(PostRequest(url, body, callback, contentType, showWrong));

    public void Post(string prefixUrl, string methodName, string body, Action<string>? callback = null, string contentType = "application/text", bool showWrong = false) =>
        Post(prefixUrl + methodName, body, callback, contentType, showWrong);

    private IEnumerator PostRequest(string url, string body, Action<string>? callback, string contentType, bool showWrong)
    {
        var key = url + ":" + body;
        var webRequest = WebRequest.Post(url, new UTF8Encoding(false).GetBytes(body));
        webRequest.Timeout = LauncherConfig.HTTP_POST_TIME_OUT;
        webRequest.SetRequestHeader("Content-Type", contentType);
        var attempt = CountAttempt(key);
        try
        {
            yield return Marked(webRequest.Send());
            ResultHandler(webRequest, callback, key, () => RetryOrGiveUp(attempt, key, showWrong,
                // The body goes into the line as it is; braces in JSON are not a format.
                () => "post " + url + ":" + body,
                host => host.PostRequest(url, body, callback, contentType, showWrong)));
        }
        finally
        {
            webRequest.Dispose();
        }
    }

    /// <summary>Success (and data-processing errors) hand the text to the callback; other failures warn and retry.</summary>
    public void ResultHandler(WebRequest webRequest, Action<string>? callback, string tag, Action? retryFunc)
    {
        if (webRequest.Result is WebRequestResult.ProtocolError or WebRequestResult.ConnectionError)
        {
            Log.Warning(webRequest.Error + "\n" + webRequest.Text + "\nby " + tag);
            retryFunc?.Invoke();
            return;
        }
        var text = webRequest.Text;
        callback?.Invoke(text);
    }

    /// <summary>The game's request, marked in flight: the package manager's background transfers give way to it until it is done.</summary>
    internal static WebRequest Marked(WebRequest request)
    {
        GameRequests.Mark(request);
        return request;
    }

    private int CountAttempt(string key)
    {
        TryTimesDic.TryGetValue(key, out var count);
        TryTimesDic[key] = ++count;
        return count;
    }

    // Every attempt, automatic or pressed, is built on and started by the current host: this
    // component may have been destroyed while the dialog was up (its host lost in a scene load).
    private void RetryOrGiveUp(int attempt, string key, bool showWrong, Func<string> giveUpLine, Func<HttpTool, IEnumerator> again)
    {
        if (attempt < TryTimes)
        {
            var host = Host();
            host.StartRoutine(again(host));
            return;
        }
        if (!showWrong) return;
        TryTimesDic.Remove(key);
        Log.Info(giveUpLine());
        Alert.Show(ConnectFailedMessage).SetRightButton(true, RetryTitle, _ =>
        {
            var host = Host();
            host.StartRoutine(again(host));
        });
    }

    private HttpTool Host() => IsAlive(this) ? this : Instance;
}
