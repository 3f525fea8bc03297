/*
 * Answers pings over HttpListener from one background thread, which takes a request, records it,
 * waits if answers are held, and replies with 204. Requests are handled strictly one after
 * another, so a held answer also keeps later pings from being recorded. The test thread steers it
 * through HoldAnswers and ReleaseOne and reads what came in from Received. Dispose ends the thread
 * by closing the listener.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Dodgeball.Game.Tests.Analytics.Sessions;

/// <summary>
/// A loopback session server that keeps each ping's headers and body and, while <see cref="HoldAnswers"/>
/// is set, answers only when the test releases it, so that a test decides how long a ping takes.
/// </summary>
public sealed class PingServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Thread _loop;
    /// <summary>
    /// Starts at zero, so a held answer blocks at once. A release made before the wait is kept and
    /// lets the next held answer through.
    /// </summary>
    private readonly SemaphoreSlim _released = new(0);

    private PingServer(HttpListener listener, string url)
    {
        _listener = listener;
        Url = url;
        _loop = new Thread(AcceptLoop) { IsBackground = true };
        _loop.Start();
    }

    public string Url { get; }

    /// <summary>
    /// Looked at once per ping, after it is recorded. Clearing it does not free an answer already
    /// waiting; that takes ReleaseOne or Dispose.
    /// </summary>
    public bool HoldAnswers { get; set; }

    /// <summary>
    /// A concurrent queue, because the accept thread adds to it while the test thread reads.
    /// </summary>
    public ConcurrentQueue<(List<KeyValuePair<string, string>> Headers, string Method, long BodyLength)> Received { get; } = new();

    public static PingServer Start()
    {
        // HttpListener needs a definite port, so a probe finds a free one. If another process
        // takes it before the listener starts, the next round tries a new port; five failures are
        // retried and the sixth reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            var url = "http://127.0.0.1:" + port + "/ping";
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try
            {
                listener.Start();
                return new PingServer(listener, url);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    /// <summary>Lets one held answer go.</summary>
    public void ReleaseOne() => _released.Release();

    public void Dispose()
    {
        // Closing makes the pending GetContext throw, which ends the loop. The releases free a
        // thread stuck on a held answer, so that it gets back to GetContext, and the join is
        // bounded in case it does not.
        _listener.Close();
        _released.Release(100);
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

            var headers = new List<KeyValuePair<string, string>>();
            foreach (var name in context.Request.Headers.AllKeys)
                headers.Add(new(name!, context.Request.Headers[name] ?? ""));
            using (var body = new MemoryStream())
            {
                // The body is read to its end, so the length is of bytes received and not of a
                // header's claim. Recording comes before the wait, which lets a test see a ping
                // that is still unanswered.
                context.Request.InputStream.CopyTo(body);
                Received.Enqueue((headers, context.Request.HttpMethod, body.Length));
            }

            if (HoldAnswers)
                _released.Wait();
            try
            {
                context.Response.StatusCode = 204;
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
            {
                // The client is gone.
            }
        }
    }
}
