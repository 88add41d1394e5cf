using System.Collections;
using Engine.Runtime;
using Engine.Web;

namespace VarekEngine;

/// <summary>
/// Web requests as routines on <see cref="CommonSingleton"/>: every callback runs on the main thread, once the
/// request has completed, or (for the repeating form) also every few seconds of game time while it runs.
/// </summary>
public static class SWWWLoader
{
    /// <summary>GETs <paramref name="resPath"/> and calls back once it has completed; a failure is logged and still called back.</summary>
    public static void DownLoad(string resPath, Action<WebRequest>? callBack) =>
        CommonSingleton.Instance.StartRoutine(KDownLoad(WebRequest.Get(resPath), callBack));

    /// <summary>GETs <paramref name="resPath"/>, calling back at once and then every <paramref name="jiangeCallBackTime"/> seconds while it runs, and once more when it has completed.</summary>
    public static void RepeateCallBackDownLoad(string resPath, float jiangeCallBackTime, Action<WebRequest>? callBack) =>
        RepeateCallBackDownLoad(WebRequest.Get(resPath), jiangeCallBackTime, callBack);

    /// <summary>As the other form, for a request already sent (a download to a file).</summary>
    public static void RepeateCallBackDownLoad(WebRequest request, float jiangeCallBackTime, Action<WebRequest>? callBack) =>
        CommonSingleton.Instance.StartRoutine(DelayDownLoad(request, jiangeCallBackTime, callBack));

    private static IEnumerator KDownLoad(WebRequest request, Action<WebRequest>? callBack)
    {
        while (!request.Poll()) yield return null;
        if (request.Error is not null) Log.Error(request.Error);
        callBack?.Invoke(request);
    }

    private static IEnumerator DelayDownLoad(WebRequest request, float interval, Action<WebRequest>? callBack)
    {
        // The progress reads 1 only once the request has completed, so the last call below is the only one that sees it.
        request.Poll();
        while (request.Progress < 1f)
        {
            callBack?.Invoke(request);
            yield return new WaitForSeconds(interval);
            request.Poll();
        }
        if (request.Error is not null) Log.Error(request.Error);
        callBack?.Invoke(request);
    }
}
