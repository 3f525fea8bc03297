using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Dodgeball.Game.Tests.Analytics.Sending;

/// <summary>One post as the scripted collector received it, with the types and ids of its events.</summary>
public sealed record ScriptedPost(string Method, string Path, string Body, string? AppKey, List<string> EventTypes, List<string> EventIds);

/// <summary>
/// How the scripted collector answers a post: a status (with a Location for a redirect), after a delay
/// (longer than the sender's timeout, the answer is lost). When <see cref="ForwardTo"/> is set, the post
/// is handed to that collector first, as the one that got it.
/// </summary>
public sealed record ScriptedAnswer(int Status, string? Location = null, TimeSpan Delay = default, TestCollector? ForwardTo = null);

/// <summary>A loopback server whose answers a test scripts post by post; it keeps every post it got.</summary>
public sealed class ScriptedCollector : IDisposable
{
    private static readonly HttpClient _forward = new();
    private readonly HttpListener _listener;
    private readonly Thread _loop;
    private volatile Func<ScriptedPost, ScriptedAnswer> _answer;

    private ScriptedCollector(HttpListener listener, string baseUrl, Func<ScriptedPost, ScriptedAnswer> answer)
    {
        _listener = listener;
        _answer = answer;
        BaseUrl = baseUrl;
        _loop = new Thread(AcceptLoop) { IsBackground = true };
        _loop.Start();
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<ScriptedPost> Received { get; } = new();

    /// <summary>Changes how the next posts are answered.</summary>
    public Func<ScriptedPost, ScriptedAnswer> Answer
    {
        set => _answer = value;
    }

    public static ScriptedCollector Start(Func<ScriptedPost, ScriptedAnswer> answer)
    {
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            var baseUrl = "http://127.0.0.1:" + port;
            listener.Prefixes.Add(baseUrl + "/");
            try
            {
                listener.Start();
                return new ScriptedCollector(listener, baseUrl, answer);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    public void Dispose()
    {
        _listener.Close();
        _loop.Join(TimeSpan.FromSeconds(5));
    }

    private void AcceptLoop()
    {
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = _listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // A held answer must not hold the next post.
            ThreadPool.QueueUserWorkItem(static state => state.Server.ServeOrBreak(state.Context), (Server: this, Context: context), preferLocal: false);
        }
    }

    private void ServeOrBreak(HttpListenerContext context)
    {
        try
        {
            Serve(context);
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or HttpRequestException)
        {
            // The client is gone, or the forward failed: the sender sees a broken post.
            context.Response.Abort();
        }
    }

    private void Serve(HttpListenerContext context)
    {
        string body;
        using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
            body = reader.ReadToEnd();
        var post = Parse(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, body, context.Request.Headers["X-App-Key"]);
        Received.Enqueue(post);
        var answer = _answer(post);
        var status = answer.Status;
        if (answer.ForwardTo != null)
        {
            using var forwarded = new HttpRequestMessage(HttpMethod.Post, answer.ForwardTo.BaseUrl + "/ev") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            forwarded.Headers.Add("X-App-Key", post.AppKey);
            using var response = _forward.Send(forwarded);
            status = (int)response.StatusCode;
        }

        if (answer.Delay > TimeSpan.Zero)
            Thread.Sleep(answer.Delay);

        context.Response.StatusCode = status;
        if (answer.Location != null)
            context.Response.RedirectLocation = answer.Location;
        context.Response.Close();
    }

    private static ScriptedPost Parse(string method, string path, string body, string? appKey)
    {
        var types = new List<string>();
        var ids = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(body);
            foreach (var e in document.RootElement.GetProperty("events").EnumerateArray())
            {
                types.Add(e.GetProperty("event_type").GetString()!);
                ids.Add(e.TryGetProperty("event_id", out var id) ? id.GetString()! : "");
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Not a batch (a ping, a bodiless request): no events.
        }

        return new ScriptedPost(method, path, body, appKey, types, ids);
    }
}
