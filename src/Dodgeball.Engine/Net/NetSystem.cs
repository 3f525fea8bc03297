using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Net;

/// <summary>
/// The engine's network: HTTP requests that travel off the main thread and whose outcome is published
/// on the main loop at the end of each frame, and the device's reachability. Plain http goes through
/// the engine's own HTTP/1.1 client (kept-alive connections, nothing allocated per request in steady
/// use); https, and http through a proxy, through HttpClient. Nothing here blocks the main thread.
/// </summary>
public sealed class NetSystem : IEngineSystem, IDisposable
{
    /// <summary>Answers larger than this fail instead of filling memory.</summary>
    internal const int MaxResponseBytes = 16 * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly PlainHttpTransport _plain;
    private readonly CancellationTokenSource _shutdown = new();
    private readonly ConcurrentQueue<HttpRequest> _arrived = new();
    private readonly List<HttpRequest> _underWay = new();
    private bool _disposed;

    private NetSystem(bool offline)
    {
        Reachability = new Reachability { IsSwitchedOff = offline };
        _plain = new PlainHttpTransport(_arrived);
        _client = new HttpClient(new SocketsHttpHandler
        {
            // A redirect would turn a post into a bodiless GET, or carry the body and its keys to another
            // host: the caller sees the 3xx and decides.
            AllowAutoRedirect = false,
            UseCookies = false,
            // The system's proxy for the world, never for a server on this machine (the collector).
            Proxy = new LoopbackBypassProxy(HttpClient.DefaultProxy),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
        })
        {
            // Each request carries its own timeout.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    /// <summary>Whether the device may reach the network; switched off for an offline run.</summary>
    public Reachability Reachability { get; }

    /// <summary>Requests sent whose outcome has not been published yet.</summary>
    public int UnderWayCount => _underWay.Count;

    /// <summary>Outcomes that have come back and wait for the end of the frame to be published.</summary>
    public int ArrivedCount => _arrived.Count;

    /// <summary>Connections the engine's own client has opened (plain http); a kept one serves many requests.</summary>
    public int PlainConnectionCount => _plain.ConnectCount;

    /// <summary>Bytes the engine's own client allocated on its threads while carrying requests.</summary>
    public long PlainWorkerAllocatedBytes => _plain.WorkerAllocatedBytes;

    /// <summary>Adds the network service to the application; <paramref name="offline"/> switches reachability off.</summary>
    public static NetSystem Install(Application app, bool offline = false)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (app.GetSystem<NetSystem>() != null)
            throw new InvalidOperationException("The application already has a network system");
        var system = new NetSystem(offline);
        app.AddSystem(system);
        return system;
    }

    /// <summary>
    /// Makes a network system and lets it go at once, so that the HTTP library's types and the system's
    /// proxy settings are loaded before the first real one is made (a worker can do it at start).
    /// </summary>
    public static void Prepare() => new NetSystem(offline: true).Dispose();

    /// <summary>The application's network service, installed (online) on first need.</summary>
    public static NetSystem For(Application app) => app.GetSystem<NetSystem>() ?? Install(app);

    /// <summary>
    /// Starts the request and returns it; its outcome arrives at the end of a later frame. Without
    /// reachability it fails as an offline device would, at the end of this frame. A request done
    /// before may be sent again.
    /// </summary>
    public HttpRequest Send(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        ObjectDisposedException.ThrowIf(_disposed, this);
        request.MarkSent();
        _underWay.Add(request);
        if (!Reachability.IsReachable)
        {
            Fail(request, HttpRequest.OfflineError);
            return request;
        }
        var target = request.Target ??= HttpTarget.Parse(request.Url);
        if (target == null)
        {
            Fail(request, "Invalid URL: " + request.Url);
            return request;
        }
        if (target.IsPlain)
        {
            request.Transport = _plain;
            _plain.Send(request);
            return request;
        }
        request.Transport = null;
        request.Cancel = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        if (request.Timeout != System.Threading.Timeout.InfiniteTimeSpan)
            request.Cancel.CancelAfter(request.Timeout);
        var work = new Work(this, request, CopyHeaders(request), request.BodySegment, target.Uri);
        // Even the set-up of a connection happens off the main thread.
        ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
        return request;
    }

    // Fails at the end of this frame, as an answer would arrive.
    private void Fail(HttpRequest request, string error)
    {
        request.WorkerResult = HttpResult.ConnectionError;
        request.WorkerCode = 0;
        request.WorkerLength = 0;
        request.WorkerError = error;
        _arrived.Enqueue(request);
    }

    void IEngineSystem.EndOfFrame() => DeliverArrived();

    /// <summary>Publishes every outcome that has arrived; the frame does this at its end.</summary>
    internal void DeliverArrived()
    {
        while (_arrived.TryDequeue(out var request))
        {
            _underWay.Remove(request);
            request.Cancel?.Dispose();
            request.Cancel = null;
            // Before the callbacks, which may send it again.
            request.Landed();
            request.Deliver();
        }
    }

    /// <summary>Cancels the requests under way and releases the connections; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _shutdown.Cancel();
        _plain.Dispose();
        _client.Dispose();
        _shutdown.Dispose();
    }

    private static KeyValuePair<string, string>[] CopyHeaders(HttpRequest request)
    {
        var headers = new KeyValuePair<string, string>[request.Headers.Count];
        for (var i = 0; i < headers.Length; i++)
            headers[i] = request.Headers[i];
        return headers;
    }

    private async Task RunAsync(HttpRequest request, KeyValuePair<string, string>[] headers, ArraySegment<byte> body, Uri uri)
    {
        var token = request.Cancel!.Token;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
            if (body.Array != null)
                message.Content = new ByteArrayContent(body.Array, body.Offset, body.Count);
            for (var i = 0; i < headers.Length; i++)
                AddHeader(message, headers[i].Key, headers[i].Value);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code >= 300)
                Complete(request, HttpResult.ProtocolError, code, StatusLine(response), bytes);
            else
                Complete(request, HttpResult.Success, code, null, bytes);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Complete(request, HttpResult.ConnectionError, 0, _shutdown.IsCancellationRequested || request.AbortRequested ? HttpRequest.AbortedError : HttpRequest.TimeoutError, null);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end, or a routine waiting for it would wait forever.
            Complete(request, HttpResult.ConnectionError, 0, Describe(e), null);
        }
    }

    private void Complete(HttpRequest request, HttpResult result, int code, string? error, byte[]? body)
    {
        request.WorkerResult = result;
        request.WorkerCode = code;
        request.WorkerError = error;
        request.WorkerBuffer = body ?? Array.Empty<byte>();
        request.WorkerLength = body?.Length ?? 0;
        _arrived.Enqueue(request);
    }

    // Content headers belong to the body; a body-less request still carries them on an empty one.
    private static void AddHeader(HttpRequestMessage message, string name, string value)
    {
        if (message.Headers.TryAddWithoutValidation(name, value))
            return;
        message.Content ??= new ByteArrayContent(Array.Empty<byte>());
        if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase) && MediaTypeHeaderValue.TryParse(value, out var type))
        {
            message.Content.Headers.ContentType = type;
            return;
        }
        message.Content.Headers.TryAddWithoutValidation(name, value);
    }

    private static string StatusLine(HttpResponseMessage response) =>
        "HTTP/" + response.Version.ToString(2) + " " + (int)response.StatusCode + " " + (response.ReasonPhrase ?? response.StatusCode.ToString());

    private static string Describe(Exception e)
    {
        // The innermost message names the cause ("Connection refused"), the outer one only the request.
        var message = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            message = message + " (" + inner.Message + ")";
        return message;
    }

    private sealed class LoopbackBypassProxy : IWebProxy
    {
        private readonly IWebProxy _inner;

        public LoopbackBypassProxy(IWebProxy inner) => _inner = inner;

        public ICredentials? Credentials
        {
            get => _inner.Credentials;
            set => _inner.Credentials = value;
        }

        public Uri? GetProxy(Uri destination) => _inner.GetProxy(destination);

        public bool IsBypassed(Uri host) => host.IsLoopback || _inner.IsBypassed(host);
    }

    private sealed class Work : IThreadPoolWorkItem
    {
        private readonly NetSystem _system;
        private readonly HttpRequest _request;
        private readonly KeyValuePair<string, string>[] _headers;
        private readonly ArraySegment<byte> _body;
        private readonly Uri _uri;

        public Work(NetSystem system, HttpRequest request, KeyValuePair<string, string>[] headers, ArraySegment<byte> body, Uri uri)
        {
            _system = system;
            _request = request;
            _headers = headers;
            _body = body;
            _uri = uri;
        }

        public void Execute() => _ = _system.RunAsync(_request, _headers, _body, _uri);
    }
}
