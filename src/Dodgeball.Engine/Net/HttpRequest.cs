using System.Text;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Net;

/// <summary>
/// One HTTP request: method, address, headers in the order they were set, an optional body and a
/// timeout. Sent through the application's <see cref="NetSystem"/>, it travels off the main thread;
/// its outcome (status code, response body, error text) appears on the main loop at the end of the
/// frame in which it arrived, so a routine that yields the request resumes on the next frame. Once its
/// outcome is published it can be changed and sent again: a request sent again and again (a ping, a
/// batch post) keeps its headers, its parsed address and its answer buffer. Read and change it on the
/// main thread only.
/// </summary>
public sealed class HttpRequest : IPendingOperation, IDisposable
{
    /// <summary>The error text of a request that ran out of time.</summary>
    public const string TimeoutError = "Request timeout";
    internal const string AbortedError = "Request aborted";
    internal const string OfflineError = "Cannot connect to destination host: the device reports no internet reachability";
    /// <summary>The timeout a new request has: 30 seconds.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly List<KeyValuePair<string, string>> _headers = new(6);
    private ArraySegment<byte> _body;
    private byte[] _responseBody = Array.Empty<byte>();
    private int _responseLength;
    private string? _responseText;
    private TimeSpan _timeout = DefaultTimeout;
    private bool _inFlight;

    // Written by the worker before the request is queued for delivery, read by the main thread after.
    internal int WorkerCode;
    internal string? WorkerError;
    internal HttpResult WorkerResult;
    internal byte[] WorkerBuffer = Array.Empty<byte>();
    internal int WorkerLength;
    internal CancellationTokenSource? Cancel;
    internal PlainHttpTransport? Transport;
    internal volatile bool AbortRequested;

    /// <summary>A request of a method ("GET" by default, upper-cased) to a URL; nothing travels until it is sent.</summary>
    public HttpRequest(string url, string method = "GET")
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Method = method.ToUpperInvariant();
    }

    /// <summary>The address the request goes to.</summary>
    public string Url { get; }
    /// <summary>The HTTP method, upper case.</summary>
    public string Method { get; }

    /// <summary>The request headers, in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>The bytes sent as the body, the whole array; null sends none.</summary>
    public byte[]? Body
    {
        get => _body.Array;
        set
        {
            RequireNotUnderWay();
            _body = value == null ? default : new ArraySegment<byte>(value);
        }
    }

    /// <summary>The part of a buffer sent as the body; an empty segment of no array sends none.</summary>
    internal ArraySegment<byte> BodySegment => _body;

    internal List<KeyValuePair<string, string>> HeaderList => _headers;

    /// <summary>The address taken apart, once, at the first send.</summary>
    internal HttpTarget? Target { get; set; }

    /// <summary>How long the whole exchange may take before it fails with <see cref="TimeoutError"/>.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), "A timeout must be positive, or infinite");
            _timeout = value;
        }
    }

    internal bool IsSent { get; private set; }

    /// <summary>Sent, and its outcome not yet taken back by the main loop: it cannot be changed or sent again.</summary>
    public bool IsUnderWay => _inFlight;

    /// <summary>True once the outcome arrived on the main loop (or the request was aborted); <see cref="Result"/> is then final.</summary>
    public bool IsDone { get; private set; }
    /// <summary>How the request ended; <see cref="HttpResult.InProgress"/> until <see cref="IsDone"/>.</summary>
    public HttpResult Result { get; private set; }

    /// <summary>The answer's status code; 0 when no answer came.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Why the request failed (a connection error, or the status line of an error status); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's body; empty until done or when there was none.</summary>
    internal ReadOnlySpan<byte> ResponseBytes => _responseBody.AsSpan(0, _responseLength);

    /// <summary>The answer's body read as UTF-8.</summary>
    public string ResponseText => _responseText ??= _utf8.GetString(_responseBody, 0, _responseLength);

    /// <summary>Called on the main loop when the request is done, whatever its outcome.</summary>
    public Action<HttpRequest>? Completed { get; set; }

    /// <summary>Sets a header; setting one again replaces its value and keeps its place.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        RequireNotUnderWay();
        for (var i = 0; i < _headers.Count; i++)
        {
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                _headers[i] = new KeyValuePair<string, string>(_headers[i].Key, value);
                return;
            }
        }
        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    internal string? GetRequestHeader(string name)
    {
        for (var i = 0; i < _headers.Count; i++)
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
                return _headers[i].Value;
        return null;
    }

    /// <summary>The body as UTF-8 text, without a byte-order mark.</summary>
    public void SetBody(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        RequireNotUnderWay();
        Body = _utf8.GetBytes(text);
    }

    /// <summary>
    /// Sends these bytes of the caller's buffer as the body, without a copy: the caller keeps the buffer
    /// as it is until the request is done.
    /// </summary>
    public void SetBody(ArraySegment<byte> body)
    {
        if (body.Array == null)
            throw new ArgumentNullException(nameof(body));
        RequireNotUnderWay();
        _body = body;
    }

    /// <summary>Sends through the network service of the application running on this thread (the facade's way).</summary>
    public HttpRequest Send() => NetSystem.For(Application.Current).Send(this);

    /// <summary>Gives up on a request under way: it is done at once with <see cref="AbortedError"/>.</summary>
    public void Abort()
    {
        if (!IsSent || IsDone)
            return;
        AbortRequested = true;
        Cancel?.Cancel();
        Transport?.Interrupt(this);
        Finish(HttpResult.ConnectionError, 0, AbortedError, null, 0);
    }

    /// <summary>Lets the request go: one under way is aborted, the answer's buffer released.</summary>
    public void Dispose()
    {
        Abort();
        _responseBody = Array.Empty<byte>();
        _responseLength = 0;
        _responseText = null;
        // A worker may still be writing an aborted answer into its buffer.
        if (!_inFlight)
            WorkerBuffer = Array.Empty<byte>();
        Completed = null;
    }

    /// <summary>Starts a send: a request done before is put back to not done.</summary>
    internal void MarkSent()
    {
        RequireNotUnderWay();
        IsSent = true;
        _inFlight = true;
        IsDone = false;
        AbortRequested = false;
        Result = HttpResult.InProgress;
        ResponseCode = 0;
        Error = null;
        _responseLength = 0;
        _responseText = null;
        WorkerCode = 0;
        WorkerError = null;
        WorkerLength = 0;
    }

    /// <summary>The worker has let go of the request (its outcome reached the main loop): it may be sent again.</summary>
    internal void Landed() => _inFlight = false;

    /// <summary>A buffer of at least <paramref name="size"/> bytes for the answer, keeping what it holds; the worker's.</summary>
    internal void EnsureWorkerCapacity(int size)
    {
        if (WorkerBuffer.Length >= size)
            return;
        var grown = new byte[Math.Max(size, Math.Max(256, WorkerBuffer.Length * 2))];
        Buffer.BlockCopy(WorkerBuffer, 0, grown, 0, WorkerLength);
        WorkerBuffer = grown;
    }

    /// <summary>Publishes the worker's outcome; a request already finished (aborted) ignores it.</summary>
    internal void Deliver()
    {
        if (!IsDone)
            Finish(WorkerResult, WorkerCode, WorkerError, WorkerBuffer, WorkerLength);
    }

    internal void Finish(HttpResult result, int code, string? error, byte[]? body, int length)
    {
        IsDone = true;
        Result = result;
        ResponseCode = code;
        Error = result == HttpResult.Success ? null : error;
        _responseBody = body ?? Array.Empty<byte>();
        _responseLength = body == null ? 0 : length;
        _responseText = null;
        var completed = Completed;
        Completed = null;
        completed?.Invoke(this);
    }

    private void RequireNotUnderWay()
    {
        if (_inFlight)
            throw new InvalidOperationException("The request to " + Url + " is under way; it cannot be changed or sent again until it is done");
    }
}
