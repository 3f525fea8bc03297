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
        return Post(request, xAppKey, callback, customHeadersCallback);
    }

    /// <summary>Posts a body already written as UTF-8 JSON.</summary>
    public static IEnumerator POST(string uri, byte[] body, string xAppKey, Action<Result>? callback, Action<HttpRequest>? customHeadersCallback)
    {
        var request = new HttpRequest(Precondition.CheckNotNull(uri), "POST") { Body = Precondition.CheckNotNull(body) };
        return Post(request, xAppKey, callback, customHeadersCallback);
    }

    private static IEnumerator Post(HttpRequest request, string xAppKey, Action<Result>? callback, Action<HttpRequest>? customHeadersCallback)
    {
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
        request.SetRequestHeader("User-Agent", settings.UserAgent(GetDeviceType()));
    }

    public static string GetDeviceType() => "android";

    /// <summary>
    /// Only a 2xx answer is a success: redirects are not followed, so a 3xx means the events went nowhere.
    /// A refusal's text carries the start of the answer, where the collector says why.
    /// </summary>
    internal static Result Outcome(HttpRequest request) =>
        Succeeded(request) ? new Result(true, request.ResponseText, request.ResponseCode) : new Result(false, FailureText(request), request.ResponseCode);

    internal static bool Succeeded(HttpRequest request) => request.Result == HttpResult.Success && request.ResponseCode is >= 200 and < 300;

    /// <summary>Why a request that did not succeed failed: the connection's error, or the status and the start of the answer.</summary>
    internal static string? FailureText(HttpRequest request)
    {
        if (request.Result == HttpResult.ConnectionError)
            return request.Error;
        var error = request.Error ?? "HTTP " + request.ResponseCode;
        var body = request.ResponseText.Trim();
        if (body.Length > 0)
            error += ": " + (body.Length > 200 ? body[..200] : body);
        return error;
    }

    private static IEnumerator Run(HttpRequest request, Action<Result>? callback)
    {
        yield return request.Send();
        var result = Outcome(request);
        request.Dispose();
        callback?.Invoke(result);
    }
}
