using System.Collections;
using Engine.Web;

namespace VarekEngine.Net;

/// <summary>
/// One-call HTTP form posts: one field to an address, the reply text to a callback. Each request is a
/// routine on the manager, so the callback runs on the main thread.
/// </summary>
public sealed class HttpMgr : BehaviourSingleton<HttpMgr>
{
    /// <summary>Whether the last request to finish failed for want of an answer; an HTTP error status is an answer.</summary>
    public static bool IsError;

    public static void Post(string? url, string? field, string? arg, Action<string>? callback) => Post(url, null, field, arg, callback);

    /// <summary>Posts <paramref name="field"/>=<paramref name="arg"/> to <paramref name="url"/> followed by <paramref name="method"/>, the two joined as they are.</summary>
    public static void Post(string? url, string? method, string? field, string? arg, Action<string>? callback) =>
        Instance.StartRoutine(PostRoutine(url, method, field, arg, callback));

    private static IEnumerator PostRoutine(string? url, string? method, string? field, string? arg, Action<string>? callback)
    {
        Log.Critical("method: " + url + method + " --- arg: " + arg);
        var fields = new Dictionary<string, string>(1) { [field ?? string.Empty] = arg ?? string.Empty };
        // The form's length is known, so the body goes with a length and is never chunked.
        var request = WebRequest.PostForm(url + method, fields);
        while (!request.Poll()) yield return null;

        // No status at all means no answer came: the server was not reached or the connection broke.
        bool networkError = request.ResponseCode == 0;
        string text;
        if (networkError)
        {
            Log.Error("HTTP 服务器连接失败:" + request.Error);
            text = string.Empty;
        }
        else
        {
            text = request.Text;
            Log.Critical("HTTP 请求下发数据：" + text);
        }
        IsError = networkError;
        callback?.Invoke(text);
    }

    internal static void ResetStatics() => IsError = false;
}
