using System.Collections;
using Dodgeball.Engine.Net;

namespace Dodgeball.Analytics.Sending;

/// <summary>The analytics kit's HTTP queries: routines that send one request and report its outcome as a <see cref="Result"/>.</summary>
public static class Query
{
    /// <summary>Posts <paramref name="parameters"/> as a UTF-8 JSON body and calls back with the outcome; both callbacks may be absent.</summary>
    public static IEnumerator POST(string uri, string parameters, string xAppKey, Action<Result>? callback, Action<HttpRequest>? customHeadersCallback)
    {
        var request = new HttpRequest(Precondition.CheckNotNull(uri), "POST");
        request.SetBody(Precondition.CheckNotNull(parameters));
        AddCustomHeaders(request, xAppKey);
        customHeadersCallback?.Invoke(request);
        return Run(request, callback);
    }

    /// <summary>Gets <paramref name="uri"/> and calls back with the outcome; the custom-headers callback is not used.</summary>
    public static IEnumerator GET(string uri, string xAppKey, Action<Result>? callback, Action<HttpRequest>? customHeadersCallback)
    {
        var request = new HttpRequest(Precondition.CheckNotNull(uri), "GET");
        AddCustomHeaders(request, xAppKey);
        return Run(request, callback);
    }

    /// <summary>The headers of every analytics query, in this order.</summary>
    public static void AddCustomHeaders(HttpRequest request, string xAppKey)
    {
        Precondition.CheckNotNull(request);
        var settings = TransportSettings.Current;
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("X-Device-Type", GetDeviceType());
        request.SetRequestHeader("X-App-Version", settings.AppVersion);
        request.SetRequestHeader("X-App-Key", Precondition.CheckNotNull(xAppKey));
        request.SetRequestHeader("User-Agent", settings.BundleIdentifier + "-" + GetDeviceType() + "-" + settings.AppVersion);
    }

    public static string GetDeviceType() => "android";

    private static IEnumerator Run(HttpRequest request, Action<Result>? callback)
    {
        yield return request.Send();
        var result = request.Result == HttpResult.Success
            ? new Result(true, request.ResponseText)
            : new Result(false, request.Error);
        request.Dispose();
        callback?.Invoke(result);
    }
}
