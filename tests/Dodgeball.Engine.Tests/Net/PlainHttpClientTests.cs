/*
 * Tests the plain HTTP client at the level of bytes: how it frames requests, reads answers, and
 * keeps or replaces connections. A raw server plays back scripted answers in the order they are
 * queued and gives a plain "ok" when none is queued; it also counts connections and records the
 * heads and bodies it gets. Most tests queue an answer, send through SendAndWait, which steps the
 * app until the outcome is published, and then compare the connection count to see whether a
 * connection was reused. Answers must be queued before the request that is to get them.
 */
using System.Diagnostics;
using System.Text;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Net;

/// <summary>The engine's own HTTP/1.1 client (plain http) against a server that answers with exact bytes.</summary>
[Collection(AllocationCollection.Name)]
public sealed class PlainHttpClientTests : IDisposable
{
    private readonly TestHost _app = new();
    private readonly RawHttpServer _server = new();
    private readonly NetSystem _net;

    public PlainHttpClientTests() => _net = NetSystem.Install(_app.App);

    public void Dispose()
    {
        _app.Dispose();
        _server.Dispose();
    }

    private int StepUntilDone(HttpRequest request)
    {
        var frames = RequestSteps.StepUntilDone(_app, request);
        // An outcome is published only by a step, so a request that was already done here would
        // mean it was published too early.
        Assert.True(frames > 0);
        return frames;
    }

    private HttpRequest SendAndWait(HttpRequest request)
    {
        _net.Send(request);
        StepUntilDone(request);
        return request;
    }

    /// <summary>
    /// Each row gives a name, the raw answer, the expected result, code and body, and whether the
    /// connection may serve another request. In the first chunked row, 3 bytes "hel" and 2 bytes
    /// "lo" make "hello", and the extension and trailer are skipped; in the next, size A is
    /// hexadecimal for ten bytes. Without a length or chunks only the close marks the end of the
    /// body, so that connection cannot be kept.
    /// </summary>
    public static TheoryData<string, string, HttpResult, int, string, bool> Framings => new()
    {
        { "content length", "HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nhello", HttpResult.Success, 200, "hello", true },
        { "chunked, with an extension and a trailer", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n3;x=1\r\nhel\r\n2\r\nlo\r\n0\r\nX-Trailer: 1\r\n\r\n", HttpResult.Success, 200, "hello", true },
        { "chunked, hexadecimal sizes", "HTTP/1.1 200 OK\r\ntransfer-encoding: CHUNKED\r\n\r\nA\r\n0123456789\r\n0\r\n\r\n", HttpResult.Success, 200, "0123456789", true },
        { "up to the close", "HTTP/1.1 200 OK\r\n\r\nhello", HttpResult.Success, 200, "hello", false },
        { "connection close", "HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: 5\r\n\r\nhello", HttpResult.Success, 200, "hello", false },
        { "HTTP/1.0", "HTTP/1.0 200 OK\r\nContent-Length: 5\r\n\r\nhello", HttpResult.Success, 200, "hello", false },
        { "an interim answer first", "HTTP/1.1 100 Continue\r\n\r\nHTTP/1.1 201 Created\r\nContent-Length: 5\r\n\r\nhello", HttpResult.Success, 201, "hello", true },
        { "no content", "HTTP/1.1 204 No Content\r\n\r\n", HttpResult.Success, 204, "", true },
        // Redirects are answers: the events must not follow them to another address.
        { "a redirect", "HTTP/1.1 302 Found\r\nLocation: http://127.0.0.1:1/elsewhere\r\nContent-Length: 5\r\n\r\nmoved", HttpResult.ProtocolError, 302, "moved", true },
        { "a temporary redirect", "HTTP/1.1 307 Temporary Redirect\r\nLocation: /ev2\r\nContent-Length: 0\r\n\r\n", HttpResult.ProtocolError, 307, "", true },
        { "a server error without a reason", "HTTP/1.1 503\r\nContent-Length: 4\r\n\r\nbusy", HttpResult.ProtocolError, 503, "busy", true },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void An_answer_is_read_whatever_its_framing_and_the_connection_kept_unless_it_cannot_be(
        string framing, string answer, HttpResult result, int code, string body, bool kept)
    {
        // Once whole, once in small pieces: a read may end anywhere.
        foreach (var piece in new[] { 0, 3 })
        {
            // Piece 0 sends the answer whole and 3 sends it in bits, which splits status lines,
            // chunk sizes and line ends across reads.
            _server.Then(answer, close: !kept, piece: piece);
            var request = SendAndWait(new HttpRequest(_server.Url("/ev"), "POST"));
            Assert.True(result == request.Result, framing + ": " + request.Error);
            Assert.Equal(code, request.ResponseCode);
            Assert.Equal(body, request.ResponseText);
            if (code >= 300)
                Assert.StartsWith("HTTP/1.1 " + code, request.Error);

            // Taken after the first answer, so the follow-up request shows what became of the
            // connection: the count stays the same if it was reused and grows by one if not.
            // Getting "ok" also proves that no bytes of the first answer were left over to be read
            // as the second.
            var before = _server.Connections;
            var next = SendAndWait(new HttpRequest(_server.Url("/ping"), "POST"));
            Assert.Equal(HttpResult.Success, next.Result);
            Assert.Equal("ok", next.ResponseText);
            Assert.Equal(kept ? before : before + 1, _server.Connections);
        }
        // A redirect is not followed: only the requests sent reached the server.
        Assert.Equal(4, _server.Received.Count);
    }

    /// <summary>
    /// The last column is a text the error must contain. Some rows start with a valid 200 status
    /// line, yet the request still ends as a ConnectionError with code 0, because a body that
    /// cannot be read to its end makes the whole answer void.
    /// </summary>
    public static TheoryData<string, string, string> BrokenAnswers => new()
    {
        { "not HTTP", "SSH-2.0-OpenSSH\r\n\r\n", "status line" },
        { "a bad chunk size", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\nhello\r\n0\r\n\r\n", "chunk size" },
        { "a chunk longer than its size", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n2\r\nhello\r\n0\r\n\r\n", "longer than its size" },
        { "an unknown transfer coding", "HTTP/1.1 200 OK\r\nTransfer-Encoding: gzip\r\n\r\nhello", "transfer coding" },
        { "two lengths", "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nContent-Length: 6\r\n\r\nhello!", "Content-Length" },
        { "a body cut short", "HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\nhel", "closed in the middle" },
        { "a chunk cut short", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhe", "closed in the middle" },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_broken_answer_fails_the_request_says_why_and_the_next_one_gets_a_new_connection(string fault, string answer, string why)
    {
        // The close is what ends the reading in the rows cut short; otherwise the client would go
        // on waiting for the missing bytes.
        _server.Then(answer, close: true);
        var request = SendAndWait(new HttpRequest(_server.Url("/ev"), "POST"));

        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.True(request.Error!.Contains(why, StringComparison.Ordinal), fault + ": " + request.Error);
        var next = SendAndWait(new HttpRequest(_server.Url("/ev"), "POST"));
        Assert.Equal(HttpResult.Success, next.Result);
        // One connection for the broken answer and one for the next request: after a framing error
        // the position in the stream is unknown, so the connection is not used again.
        Assert.Equal(2, _server.Connections);
    }

    [Fact]
    public void A_kept_connection_the_server_closed_is_replaced_whether_it_closed_while_idle_or_on_the_next_request()
    {
        // Closed after an answer, without saying so.
        _server.Then(RawHttpServer.Ok, close: true);
        Assert.Equal(HttpResult.Success, SendAndWait(new HttpRequest(_server.Url("/a"), "POST")).Result);
        // Gives the close time to arrive while the connection is idle, so that the next request
        // finds it already dead.
        Thread.Sleep(50);
        var second = SendAndWait(new HttpRequest(_server.Url("/b"), "POST"));
        Assert.Equal(HttpResult.Success, second.Result);
        Assert.Equal(2, _server.Connections);

        // Closed when the next request came, before a byte of an answer: sent once more on a new one.
        _server.ThenCloseWithoutAnswer();
        var third = SendAndWait(new HttpRequest(_server.Url("/c"), "POST"));
        Assert.True(HttpResult.Success == third.Result, third.Error);
        Assert.Equal(3, _server.Connections);
        // The second word of the request line is the path. "/c" shows up twice, once on the kept
        // connection that was closed and once on its replacement.
        var paths = _server.Received.Select(r => r.Head.Split(' ')[1]).ToArray();
        Assert.Equal(new[] { "/a", "/b", "/c", "/c" }, paths);

        // A fresh connection closed without an answer is a failure, not tried again.
        _server.ThenCloseWithoutAnswer();
        // Two are needed: the first closes the kept connection, which leads to another try, and
        // the second closes the fresh one, which ends the request. Both tries were received, so
        // the count goes from 4 to 6.
        _server.ThenCloseWithoutAnswer();
        var lost = SendAndWait(new HttpRequest(_server.Url("/d"), "POST"));
        Assert.Equal(HttpResult.ConnectionError, lost.Result);
        Assert.Equal(6, _server.Received.Count);
    }

    [Fact]
    public void The_request_head_carries_the_host_the_path_the_headers_in_order_and_the_body_segment()
    {
        var buffer = Encoding.ASCII.GetBytes("xx{\"events\":[]}yy");
        var request = new HttpRequest(_server.Url("/ev?batch=1"), "POST");
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("X-App-Key", "key");
        // The framing is the client's own.
        request.SetRequestHeader("Content-Length", "999");
        // Skips the two letters at each end: 17 bytes less 4 leaves the 13 that Content-Length
        // must state.
        request.SetBody(new ArraySegment<byte>(buffer, 2, buffer.Length - 4));
        SendAndWait(request);
        var ping = SendAndWait(new HttpRequest(_server.Url("/ping"), "POST"));

        Assert.Equal(HttpResult.Success, ping.Result);
        var got = _server.Received.ToArray();
        // The whole head is compared, so order counts: Host first, then the caller's headers as
        // they were set, then the client's own length. The 999 set above must not appear.
        Assert.Equal("POST /ev?batch=1 HTTP/1.1\r\nHost: 127.0.0.1:" + _server.Port + "\r\nContent-Type: application/json\r\nX-App-Key: key\r\nContent-Length: 13", got[0].Head);
        Assert.Equal("{\"events\":[]}", Encoding.ASCII.GetString(got[0].Body));
        // A post without a body says so.
        Assert.EndsWith("\r\nContent-Length: 0", got[1].Head);
        Assert.Empty(got[1].Body);
    }

    /// <summary>
    /// A line break in a value would start a header of its own, a space may not stand in a name,
    /// and é is not ASCII.
    /// </summary>
    public static TheoryData<string, string> BadHeaders => new()
    {
        { "X-Injected", "a\r\nX-Other: b" },
        { "X Space", "value" },
        { "X-Accent", "café" },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void A_header_that_HTTP_cannot_carry_fails_the_request_before_anything_is_sent(string name, string value)
    {
        var request = new HttpRequest(_server.Url("/ev"), "POST");
        request.SetRequestHeader(name, value);
        // Setting the header does not throw. The fault comes out as the request's outcome,
        // published by a frame like any other failure.
        SendAndWait(request);

        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Contains(name, request.Error);
        Assert.True(_server.Received.IsEmpty);
    }

    [Fact]
    public void A_request_sent_again_and_again_on_a_kept_connection_allocates_nothing()
    {
        var request = new HttpRequest(_server.Url("/ping"), "POST");
        request.SetRequestHeader("X-Installation-Id", "0d6f3c2e-8c1b-4c57-9a1e-5b0b8f1f2a77");
        var body = Encoding.ASCII.GetBytes("{\"events\":[{\"event_type\":\"start_level\"}]}");
        request.SetBody(new ArraySegment<byte>(body));
        // Warm: the worker, its connection and buffers, the answer buffer.
        for (var i = 0; i < 5; i++)
            SendAndWait(request);

        // The work is split over two threads and GC.GetAllocatedBytesForCurrentThread sees just
        // the calling one, so the worker's bytes are read from the net system.
        var workerBefore = _net.PlainWorkerAllocatedBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = 0;
        for (var i = 0; i < 50; i++)
        {
            _net.Send(request);
            // A timestamp, not a stopwatch: the loop itself must allocate nothing.
            var start = Stopwatch.GetTimestamp();
            while (!request.IsDone && Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(1);
                _app.Step();
                frames++;
            }
            Assert.True(request.IsDone);
        }
        // Read before the assertions, which may allocate on this thread themselves.
        var mainThread = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each of the 50 sends needs at least one frame to be published.
        Assert.True(frames >= 50);
        Assert.Equal(HttpResult.Success, request.Result);
        // 5 warming sends and 50 measured ones, all on the single connection checked next.
        Assert.Equal(55, _server.Received.Count);
        Assert.Equal(1, _server.Connections);
        // Exactly zero, with no allowance: a single small allocation in a send or a frame fails
        // the test.
        Assert.Equal(0, mainThread);
        Assert.Equal(0, _net.PlainWorkerAllocatedBytes - workerBefore);
    }

    [Fact]
    public void Requests_that_overlap_each_get_a_worker_and_a_connection_of_their_own()
    {
        // One byte at a time stretches the answer out, so the slow request is still busy when the
        // quick one is sent.
        _server.Then("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nfirst", piece: 1);
        var slow = new HttpRequest(_server.Url("/slow"), "POST");
        var quick = new HttpRequest(_server.Url("/quick"), "POST");
        _net.Send(slow);
        // Makes sure the slow request takes the scripted answer; if the quick one arrived first,
        // it would get "first" instead.
        SpinWait.SpinUntil(() => !_server.Received.IsEmpty, TimeSpan.FromSeconds(10));
        _net.Send(quick);
        StepUntilDone(quick);
        StepUntilDone(slow);

        Assert.Equal("first", slow.ResponseText);
        Assert.Equal("ok", quick.ResponseText);
        // The connection in use is not shared, so the second request opens another.
        Assert.Equal(2, _server.Connections);
    }

    public static TheoryData<string, bool> Targets => new()
    {
        { "http://127.0.0.1:5080/ev", true },
        { "http://localhost/ping", true },
        { "https://127.0.0.1:5081/ev", false },
        { "https://events.dodgeball-publisher.invalid/ev", false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Plain_http_to_this_machine_takes_the_engine_client_and_https_takes_HttpClient(string url, bool plain)
    {
        // Parsing alone decides the route, so no server is needed here. The scheme settles it: the
        // same loopback address is plain with http and not with https, and a scheme that is
        // neither, such as ftp, gives null.
        var target = HttpTarget.Parse(url);
        Assert.NotNull(target);
        Assert.Equal(plain, target.IsPlain);
        Assert.Null(HttpTarget.Parse("ftp://127.0.0.1/ev"));
    }
}
