/*
 * Steps a sending app against a live collector and compares allocation counters before and after
 * the measured traffic. Each test first sends warm-up traffic until no request is under way, so
 * that first-use allocations are over, then zeroes _stepBytes and _frames and expects exactly zero
 * bytes from the rest. Frames run only through StepUntil, which adds to both counters. The
 * collector is created first because the app needs its address, and disposed last.
 */
using System.Diagnostics;
using Dodgeball.Analytics.Sending;
using Dodgeball.Analytics.Sessions;
using Dodgeball.Game.Tests.Analytics.Sessions;
using Dodgeball.Game.Tests.Support;

namespace Dodgeball.Game.Tests.Analytics.Sending;

/// <summary>
/// Pings and batch posts to the real collector, once warm, allocate nothing on the frame thread while
/// the frames carry them, nor on the engine client's threads.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class TrafficAllocationTests : IDisposable
{
    private readonly TestCollector _collector = TestCollector.Start();
    private readonly SenderApp _run;
    /// <summary>
    /// Bytes allocated inside the app's frames, summed over the StepUntil calls until a test sets
    /// it back to zero.
    /// </summary>
    private long _stepBytes;
    private int _frames;

    public TrafficAllocationTests() => _run = new SenderApp(collectorUrl: _collector.BaseUrl);

    public void Dispose()
    {
        _run.Dispose();
        _collector.Dispose();
    }

    // Counts the frame thread's bytes in the frames only; the wait between them is the test's.
    private void StepUntil(Func<bool> done)
    {
        var start = Stopwatch.GetTimestamp();
        while (!done())
        {
            // The limit is real time and is checked before each frame, so lost traffic fails the
            // test instead of hanging it.
            Assert.True(Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(30), "The traffic never came back");
            // Gives the network threads real time to work. Like the done condition, which may
            // allocate by querying the database, it lies outside the measured span.
            Thread.Sleep(1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            _run.Step();
            _stepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _frames++;
        }
    }

    [Fact]
    public void Pings_after_the_first_send_one_request_again_and_allocate_nothing()
    {
        var settings = TransportSettings.For(_run.App);
        // The last argument is the pause between pings, one second here, on which the frame count
        // below depends.
        var pinger = new SessionPingerImpl(_run.Root.AddComponent<RoutineHost>(), _run.Sender.InstallationId, settings.PingEndpoint(false),
            "arena_clientpool", DeviceTarget.Android, 1);
        pinger.StartPing();
        // Warm-up: three pings stored and none in flight, so the connection and the buffers in use
        // have settled.
        StepUntil(() => _collector.Rows("SELECT id FROM pings").Count >= 3 && _run.Net.UnderWayCount == 0);

        var pingsBefore = _collector.Rows("SELECT id FROM pings").Count;
        var worker = _run.Net.PlainWorkerAllocatedBytes;
        var connections = _run.Net.PlainConnectionCount;
        _stepBytes = 0;
        _frames = 0;
        var sent = 0;
        var underWay = 0;
        StepUntil(() =>
        {
            // A rise in the requests under way counts as one ping. Going 0, 1, 1, 0, 1 over five
            // frames gives two; the condition holds once the tenth has also ended.
            if (_run.Net.UnderWayCount > underWay)
                sent++;
            underWay = _run.Net.UnderWayCount;
            return sent >= 10 && underWay == 0;
        });

        // Nine pauses of a second at 20 frames a second lie between the first ping counted and the last.
        Assert.True(_frames >= 9 * (int)(1f / SenderApp.FrameTime));
        Assert.Equal(0, _stepBytes);
        Assert.Equal(0, _run.Net.PlainWorkerAllocatedBytes - worker);
        Assert.Equal(connections, _run.Net.PlainConnectionCount);
        // The database is polled in real time for up to 20 seconds, so a row that becomes visible
        // only after the client has its answer does not fail the test.
        var wall = Stopwatch.StartNew();
        while (_collector.Rows("SELECT id FROM pings").Count < pingsBefore + 10 && wall.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(5);
        Assert.True(_collector.Rows("SELECT id FROM pings").Count >= pingsBefore + 10);
    }

    [Fact]
    public void Batch_posts_after_the_first_allocate_nothing_while_the_frames_send_them_and_take_their_answers()
    {
        // Lets the events the app sends by itself go out first; they are the 2 in the total at the
        // end.
        StepUntil(() => _run.Sender.KeptEventCount == 0 && _run.Net.UnderWayCount == 0);
        for (var i = 0; i < 3; i++)
        {
            _run.Sender.SendEvent("enter_menu", "{\"app_key\":\"dodgeball\",\"menu_name\":\"settings\"}");
            StepUntil(() => _run.Sender.KeptEventCount == 0 && _run.Net.UnderWayCount == 0);
        }

        // The test's log keeps every line in a list: grown now, it has room for the lines to come.
        var room = 64;
        // A list doubles its capacity when full, so passing a power of two leaves the most room.
        // With 70 entries, room becomes 128 and lines are added up to 129; the capacity is then
        // 256, with 127 places free.
        while (room <= _run.Log.Entries.Count)
            room *= 2;
        while (_run.Log.Entries.Count <= room)
            Engine.Logging.Log.Info("[Test] room for the lines to come");
        var worker = _run.Net.PlainWorkerAllocatedBytes;
        _stepBytes = 0;
        _frames = 0;
        for (var i = 0; i < 10; i++)
        {
            _run.Sender.SendEvent("enter_menu", "{\"app_key\":\"dodgeball\",\"menu_name\":\"settings\"}");
            _run.Sender.SendEvent("exit_menu", "{\"app_key\":\"dodgeball\",\"menu_name\":\"settings\"}");
            StepUntil(() => _run.Sender.KeptEventCount == 0 && _run.Net.UnderWayCount == 0);
        }

        // Each of the ten rounds has to wait out the debounce time before its post leaves, so
        // fewer frames would mean that the posts were not made in separate rounds.
        Assert.True(_frames > 10 * (int)(GameEventSender.SendJobDebounceTime / SenderApp.FrameTime));
        Assert.Equal(0, _stepBytes);
        Assert.Equal(0, _run.Net.PlainWorkerAllocatedBytes - worker);
        // Two events from the app's start, three from the warm-up and two in each of the ten
        // rounds: 25 in all, so nothing was lost or stored twice.
        Assert.Equal(2 + 3 + 20, _collector.EventTypes().Count);
    }
}
