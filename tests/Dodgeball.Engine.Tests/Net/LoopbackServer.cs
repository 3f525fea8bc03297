using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dodgeball.Engine.Tests.Net;

/// <summary>
/// A real HTTP server on a free loopback port: it keeps every request it gets and answers with what the
/// test asks (status, body, a gate that holds the answer back).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Task _loop;

    private LoopbackServer(HttpListener listener, string baseUrl)
    {
        _listener = listener;
        BaseUrl = baseUrl;
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>The address to send to, ending in a slash.</summary>
    public string BaseUrl { get; }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public int Status { get; set; } = 200;
    public string ResponseBody { get; set; } = "ok";

    /// <summary>When set, answers wait until it completes.</summary>
    public Task? Gate { get; set; }

    public static LoopbackServer Start()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            var baseUrl = "http://127.0.0.1:" + port + "/";
            listener.Prefixes.Add(baseUrl);
            try
            {
                listener.Start();
                return new LoopbackServer(listener, baseUrl);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Someone took the port between the probe and the start: try another.
                listener.Close();
            }
        }
    }

    /// <summary>A loopback port on which nothing listens.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The listener was closed under the loop: that is how it ends.
        }
    }

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.InputStream.CopyToAsync(body);
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var name in request.Headers.AllKeys)
            headers.Add(new(name!, request.Headers[name] ?? ""));
        Received.Enqueue(new ReceivedRequest(request.HttpMethod, request.Url!.AbsolutePath, headers, body.ToArray()));
        if (Gate != null)
            await Gate;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(ResponseBody);
            context.Response.StatusCode = Status;
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
        {
            // The client gave up (a timeout test): nothing to answer.
        }
    }
}
