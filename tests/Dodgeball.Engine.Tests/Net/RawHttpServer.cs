using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dodgeball.Engine.Tests.Net;

/// <summary>
/// A loopback server that speaks HTTP/1.1 by hand: it reads each request (head and Content-Length
/// body) as the bytes came, and answers with the exact bytes a test gives, so that framings, broken
/// answers and closed connections can be played to the client.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly ConcurrentQueue<Answer> _answers = new();
    private readonly List<TcpClient> _clients = new();
    private readonly Thread _accepter;
    private int _connections;

    public RawHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepter = new Thread(Accept) { IsBackground = true };
        _accepter.Start();
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Every request read, in order: the connection's number, its head as text and its body.</summary>
    public ConcurrentQueue<(int Connection, string Head, byte[] Body)> Received { get; } = new();

    /// <summary>The default answer when none is queued.</summary>
    public const string Ok = "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok";

    /// <summary>Queues the next answer: its bytes (sent in pieces of <paramref name="piece"/> bytes when given), then a close when asked.</summary>
    public void Then(string raw, bool close = false, int piece = 0, bool silentClose = false) =>
        _answers.Enqueue(new Answer(Encoding.UTF8.GetBytes(raw), close, piece, silentClose));

    /// <summary>The next request is read and the connection closed without a byte of an answer.</summary>
    public void ThenCloseWithoutAnswer() => _answers.Enqueue(new Answer([], true, 0, true));

    public void Dispose()
    {
        _listener.Stop();
        lock (_clients)
        {
            foreach (var client in _clients)
                client.Dispose();
        }
    }

    private void Accept()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var number = Interlocked.Increment(ref _connections);
            lock (_clients)
                _clients.Add(client);
            new Thread(() => Serve(client, number)) { IsBackground = true }.Start();
        }
    }

    private void Serve(TcpClient client, int number)
    {
        try
        {
            using var stream = client.GetStream();
            var pending = new List<byte>();
            var buffer = new byte[4096];
            while (true)
            {
                int headEnd;
                while ((headEnd = IndexOf(pending, "\r\n\r\n"u8.ToArray())) < 0)
                {
                    var got = stream.Read(buffer);
                    if (got == 0)
                        return;
                    pending.AddRange(buffer.AsSpan(0, got));
                }
                var head = Encoding.ASCII.GetString(pending.GetRange(0, headEnd).ToArray());
                var length = ContentLength(head);
                while (pending.Count < headEnd + 4 + length)
                {
                    var got = stream.Read(buffer);
                    if (got == 0)
                        return;
                    pending.AddRange(buffer.AsSpan(0, got));
                }
                var body = pending.GetRange(headEnd + 4, length).ToArray();
                pending.RemoveRange(0, headEnd + 4 + length);
                Received.Enqueue((number, head, body));
                var answer = _answers.TryDequeue(out var queued) ? queued : new Answer(Encoding.ASCII.GetBytes(Ok), false, 0, false);
                if (answer.Piece > 0)
                {
                    for (var at = 0; at < answer.Bytes.Length; at += answer.Piece)
                    {
                        stream.Write(answer.Bytes, at, Math.Min(answer.Piece, answer.Bytes.Length - at));
                        stream.Flush();
                        Thread.Sleep(2);
                    }
                }
                else
                {
                    stream.Write(answer.Bytes);
                }
                if (answer.Close)
                {
                    if (answer.SilentClose)
                        client.Client.LingerState = new LingerOption(true, 0);
                    client.Close();
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // The client went away: nothing more to serve.
        }
    }

    private static int ContentLength(string head)
    {
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                return int.Parse(line["Content-Length:".Length..].Trim());
        }
        return 0;
    }

    private static int IndexOf(List<byte> bytes, byte[] pattern)
    {
        for (var i = 0; i + pattern.Length <= bytes.Count; i++)
        {
            var match = true;
            for (var j = 0; j < pattern.Length && match; j++)
                match = bytes[i + j] == pattern[j];
            if (match)
                return i;
        }
        return -1;
    }

    private sealed record Answer(byte[] Bytes, bool Close, int Piece, bool SilentClose);
}
