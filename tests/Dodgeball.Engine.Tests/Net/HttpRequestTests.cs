/*
 * Drives whole requests through an installed NetSystem against a real loopback server, and checks
 * what the caller sees and what the server received. Send returns at once and a worker does the
 * exchange; the outcome reaches the request only when the app steps a frame, so the tests must
 * keep stepping to see it finish. Where timing matters, a gate holds the server's answer back and
 * SpinUntil waits for a known state before the next step. The app, the server and the net system
 * are shared by the helpers and built anew for each test.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Net;

public sealed class HttpRequestTests : IDisposable
{
    private readonly TestHost _app = new();
    private readonly LoopbackServer _server = LoopbackServer.Start();
    private readonly NetSystem _net;

    /// <summary>
    /// xUnit makes a new instance for each test, so Install meets a fresh app each time; a second
    /// Install on the same app throws.
    /// </summary>
    public HttpRequestTests() => _net = NetSystem.Install(_app.App);

    public void Dispose()
    {
        _app.Dispose();
        _server.Dispose();
    }

    private int StepUntilDone(HttpRequest request) => RequestSteps.StepUntilDone(_app, request);

    [Fact]
    public void A_post_carries_its_headers_and_body_and_its_answer_arrives_on_the_main_loop()
    {
        _server.ResponseBody = "{\"stored\":1}";
        var request = new HttpRequest(_server.BaseUrl + "ev", "post");
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("X-App-Key", "first");
        request.SetRequestHeader("User-Agent", "com.studio.dodgeball-android-1.0.0");
        // The same name in another case replaces the value but keeps the first spelling and place,
        // so X-App-Key stays second in the header list checked at the end, with the value key-42.
        request.SetRequestHeader("x-app-key", "key-42");
        request.SetBody("{\"events\":[\"é\"]}");
        var mainThread = Environment.CurrentManagedThreadId;
        var completedOn = -1;
        request.Completed = r => completedOn = Environment.CurrentManagedThreadId;

        // Send hands back the request it was given, which lets a routine yield it directly. No
        // frame has run yet, so it cannot be done, however fast the server is.
        Assert.Same(request, _net.Send(request));
        Assert.False(request.IsDone);
        StepUntilDone(request);

        Assert.Equal(mainThread, completedOn);
        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("{\"stored\":1}", request.ResponseText);
        Assert.Equal(0, _net.UnderWayCount);

        var got = Assert.Single(_server.Received);
        Assert.Equal("POST", got.Method);
        Assert.Equal("/ev", got.Path);
        Assert.Equal("application/json", got.Header("Content-Type"));
        Assert.Equal("key-42", got.Header("X-App-Key"));
        Assert.Equal("com.studio.dodgeball-android-1.0.0", got.Header("User-Agent"));
        // UTF-8 without a byte-order mark.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"events\":[\"é\"]}"), got.Body);
        Assert.Equal(new[] { "Content-Type", "X-App-Key", "User-Agent" }, request.Headers.Select(h => h.Key));
    }

    [Fact]
    public void The_outcome_is_published_only_at_the_end_of_a_frame_and_a_routine_resumes_on_the_next()
    {
        var gate = new TaskCompletionSource();
        _server.Gate = gate.Task;
        var request = new HttpRequest(_server.BaseUrl + "ping", "POST");
        var log = new List<string>();
        var host = new GameObject("host").AddComponent<Host>();
        host.StartRoutine(WaitFor(request, log));

        // Send returned before the server answered: the frames go on while the answer is held back.
        SpinUntil(() => !_server.Received.IsEmpty);
        _app.Step(3);
        Assert.False(request.IsDone);
        Assert.Empty(log);

        gate.SetResult();
        // The worker's code is already 200, yet the request still counts as under way, because the
        // count drops only when the outcome is published.
        SpinUntil(() => _net.UnderWayCount == 1 && ArrivedButNotPublished(request));
        Assert.False(request.IsDone);
        // Read before stepping. If it is 7, the first Step publishes the outcome at its end and
        // the second resumes the routine, which logs frame 8.
        var frame = _app.Clock.FrameCount;
        _app.Step();
        Assert.True(request.IsDone);
        Assert.Empty(log);
        _app.Step();
        Assert.Equal(new[] { "resumed in frame " + (frame + 1) + " with 200" }, log);
    }

    private IEnumerator WaitFor(HttpRequest request, List<string> log)
    {
        // Yielding the request suspends the routine until it is done, so the response code can be
        // read straight after.
        yield return _net.Send(request);
        log.Add("resumed in frame " + _app.Clock.FrameCount + " with " + request.ResponseCode);
    }

    // The worker has written its outcome (it is queued for the main loop) but no frame has ended since.
    private static bool ArrivedButNotPublished(HttpRequest request) => request.WorkerCode == 200;

    private static void SpinUntil(Func<bool> condition)
    {
        // The limit turns a server that never answers into a failed test instead of a hang.
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20)), "The server never got there");
    }

    /// <summary>
    /// Each row gives the fault to set up, the expected result, the expected code and a text the
    /// error must contain. Code 0 means that no answer was taken, which goes with ConnectionError;
    /// an answer with a refusing status is a ProtocolError and keeps its code.
    /// </summary>
    public static TheoryData<string, HttpResult, int, string> Failures => new()
    {
        { "status 500", HttpResult.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error" },
        { "status 401", HttpResult.ProtocolError, 401, "HTTP/1.1 401 Unauthorized" },
        // Redirects are not followed: the answer is the caller's to judge.
        { "status 302", HttpResult.ProtocolError, 302, "HTTP/1.1 302 Found" },
        { "nothing listens", HttpResult.ConnectionError, 0, "Connection refused" },
        { "too slow", HttpResult.ConnectionError, 0, HttpRequest.TimeoutError },
        { "offline", HttpResult.ConnectionError, 0, HttpRequest.OfflineError },
        { "not a web address", HttpResult.ConnectionError, 0, "Invalid URL: ftp://127.0.0.1/ev" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_says_why_and_still_ends(string fault, HttpResult result, int code, string error)
    {
        var url = _server.BaseUrl + "ev";
        var gate = new TaskCompletionSource();
        var request = new HttpRequest(url, "POST");
        switch (fault)
        {
            case "status 500":
            case "status 401":
            case "status 302":
                _server.Status = code;
                _server.ResponseBody = "refused";
                break;
            case "nothing listens":
                // FreePort has closed its probe again, so nothing is listening there and the
                // connection is refused.
                request = new HttpRequest("http://127.0.0.1:" + LoopbackServer.FreePort() + "/ev", "POST");
                break;
            case "too slow":
                // The gate stays shut until the request has ended, so only the 200 ms timeout can
                // end it.
                _server.Gate = gate.Task;
                request.Timeout = TimeSpan.FromMilliseconds(200);
                break;
            case "offline":
                _net.Reachability.IsSwitchedOff = true;
                break;
            case "not a web address":
                request = new HttpRequest("ftp://127.0.0.1/ev", "POST");
                break;
        }
        var completed = 0;
        // Set after the switch, because some cases replace the request and a handler on the first
        // one would never be called.
        request.Completed = _ => completed++;

        _net.Send(request);
        StepUntilDone(request);
        // Lets the server finish the answer it holds in the timeout case. In the other cases
        // nothing waits on this gate.
        gate.TrySetResult();

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Contains(error, request.Error);
        Assert.Equal(1, completed);
        Assert.Equal(0, _net.UnderWayCount);
        // A refusing status still delivers its body to the caller.
        if (result == HttpResult.ProtocolError)
            Assert.Equal("refused", request.ResponseText);
        // Switched off, the request fails without touching the network.
        if (fault == "offline")
            Assert.Empty(_server.Received);
    }

    [Fact]
    public void An_aborted_request_ends_at_once_and_its_late_answer_is_ignored()
    {
        var gate = new TaskCompletionSource();
        _server.Gate = gate.Task;
        var request = new HttpRequest(_server.BaseUrl + "ev", "POST");
        var completed = 0;
        request.Completed = _ => completed++;
        _net.Send(request);
        // Without this wait the abort could come before the request reached the server, and there
        // would be no late answer to ignore.
        SpinUntil(() => !_server.Received.IsEmpty);

        // The outcome is there as soon as Abort returns, with no frame stepped, unlike a normal
        // ending.
        request.Abort();
        Assert.True(request.IsDone);
        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Equal(HttpRequest.AbortedError, request.Error);

        gate.SetResult();
        var wall = Stopwatch.StartNew();
        // The abort ends the request for its caller, but the worker may still be busy with the
        // exchange. Frames go on until the count is back to 0, which gives the late answer its
        // chance to overwrite the error or call Completed a second time.
        while (_net.UnderWayCount > 0 && wall.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
            _app.Step();
        }
        Assert.Equal(0, _net.UnderWayCount);
        Assert.Equal(HttpRequest.AbortedError, request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Ending_the_application_with_a_request_under_way_neither_waits_for_it_nor_fails()
    {
        var gate = new TaskCompletionSource();
        _server.Gate = gate.Task;
        var request = new HttpRequest(_server.BaseUrl + "ev", "POST");
        var completed = 0;
        request.Completed = _ => completed++;
        _net.Send(request);
        SpinUntil(() => !_server.Received.IsEmpty);

        // The gate is still shut here, so a Dispose that waited for the answer would be held up by
        // it.
        _app.App.Dispose();
        gate.SetResult();

        // No frame runs after the end of the application, so the outcome is never published and
        // the handler stays silent.
        Assert.False(request.IsDone);
        Assert.Equal(0, completed);
        Assert.Throws<ObjectDisposedException>(() => _net.Send(new HttpRequest(_server.BaseUrl)));
    }

    [Fact]
    public void A_request_under_way_cannot_be_changed_or_sent_again_and_once_done_it_is_sent_again_with_its_changes()
    {
        var request = new HttpRequest(_server.BaseUrl + "ev", "POST");
        request.SetRequestHeader("X-Try", "1");
        request.SetBody("first");
        var completed = 0;
        request.Completed = _ => completed++;
        _net.Send(request);

        // The request stays locked until a frame publishes its outcome, so these checks hold even
        // if the server has already answered.
        Assert.True(request.IsUnderWay);
        Assert.Throws<InvalidOperationException>(() => _net.Send(request));
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.SetBody("late"));
        Assert.Throws<InvalidOperationException>(() => request.SetBody(new ArraySegment<byte>(new byte[4])));
        StepUntilDone(request);
        Assert.Equal(HttpResult.Success, request.Result);
        Assert.False(request.IsUnderWay);
        Assert.Equal(1, completed);

        _server.Status = 500;
        request.SetRequestHeader("X-Try", "2");
        var buffer = Encoding.UTF8.GetBytes("[second]");
        // Offset 1 and length 6 cut "second" out of "[second]"; the brackets must not reach the
        // server.
        request.SetBody(new ArraySegment<byte>(buffer, 1, 6));
        request.Completed = _ => completed++;
        _net.Send(request);
        // Send clears the previous outcome at once, so nobody reads the first answer's 200 as the
        // second's.
        Assert.False(request.IsDone);
        Assert.Equal(HttpResult.InProgress, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.ResponseText);
        StepUntilDone(request);

        Assert.Equal(HttpResult.ProtocolError, request.Result);
        Assert.Equal(500, request.ResponseCode);
        // One call for each send, 1 + 1 = 2.
        Assert.Equal(2, completed);
        var got = _server.Received.ToArray();
        Assert.Equal(2, got.Length);
        Assert.Equal(new[] { "1", "2" }, got.Select(r => r.Header("X-Try")));
        Assert.Equal("first", Encoding.UTF8.GetString(got[0].Body));
        Assert.Equal("second", Encoding.UTF8.GetString(got[1].Body));
    }

    [Fact]
    public void Reachability_follows_the_switch()
    {
        Assert.True(_net.Reachability.IsReachable);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, _net.Reachability.InternetReachability);
        _net.Reachability.IsSwitchedOff = true;
        Assert.False(_net.Reachability.IsReachable);
        Assert.Equal(NetworkReachability.NotReachable, _net.Reachability.InternetReachability);
        // For finds the system that Install made for this app, and an app takes only one.
        Assert.Same(_net, NetSystem.For(_app.App));
        Assert.Throws<InvalidOperationException>(() => NetSystem.Install(_app.App));

        using var other = new TestHost();
        // The switch belongs to one app: another host gets its own system, here started offline.
        Assert.False(NetSystem.Install(other.App, offline: true).Reachability.IsReachable);
    }
}
