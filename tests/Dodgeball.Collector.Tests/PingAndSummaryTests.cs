/*
 * Drives a running collector over HTTP, with a clock the tests set by hand, and checks what it
 * stores and what it serves. Each test starts its own collector on a new database, so totals begin
 * at zero. The ping tests read the tables directly, the summary test sends timed pings and one
 * batch and reads them back as JSON, and the dashboard test inspects the page's headers and text.
 */
using System.Net;
using System.Text.Json;

namespace Dodgeball.Collector.Tests;

public class PingAndSummaryTests
{
    [Fact]
    public async Task Ping_is_stored_with_its_five_headers_and_time()
    {
        await using var collector = await RunningCollector.StartAsync();

        var response = await collector.PingAsync("3f2c9a1e-7b4d-4e8a-9c61-0d5e2f7a8b90");

        Assert.True(response.IsSuccessStatusCode);
        // The exact time can be expected because the collector's clock starts at 09:26:53.589 and
        // this test never moves it.
        Assert.Equal(
            [["2026-03-14T09:26:53.589Z", "3f2c9a1e-7b4d-4e8a-9c61-0d5e2f7a8b90", "arena_clientpool", "android", "1.2.0", "desktop-1.00.00"]],
            collector.Rows("SELECT received_at, installation_id, server_app_key, device_type, app_version, sdk_version FROM pings"));
    }

    [Fact]
    public async Task Rejected_pings_store_nothing()
    {
        await using var collector = await RunningCollector.StartAsync();

        var anonymous = await collector.PingAsync(null);
        var blank = await collector.PingAsync(" ");
        // One byte over 1 MiB, with a usable id, so that the size of the body is what gets it
        // refused.
        var huge = await collector.PingAsync("abc", new ByteArrayContent(new byte[(1024 * 1024) + 1]));

        Assert.Equal(HttpStatusCode.BadRequest, anonymous.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, blank.StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        Assert.Equal((0, 0, 0), collector.Counts());
    }

    [Fact]
    public async Task Summary_counts_sessions_event_types_and_the_level_funnel()
    {
        await using var collector = await RunningCollector.StartAsync();
        var start = collector.Time.Now;
        // Installation a: pings about 10 s apart, a 90 s silence, then a second session. Installation b: one old ping.
        // Sessions are listed by their last ping, newest first.
        foreach (var (id, seconds) in new[] { ("a", 0), ("a", 10), ("a", 21), ("b", 25), ("a", 111), ("a", 121) })
        {
            // Set before the ping is sent, because the collector takes the ping's time from this
            // clock.
            collector.Time.Now = start.AddSeconds(seconds);
            Assert.True((await collector.PingAsync(id)).IsSuccessStatusCode);
        }

        var body = "{\"events\":["
            + Level("start_level", 1, null) + "," + Level("end_level", 1, true) + ","
            + Level("start_level", 2, null) + "," + Level("end_level", 2, false) + ","
            + Level("start_level", 2, null) + "," + Level("end_level", 2, true) + ","
            + Level("start_level", 3, null) + "," + Level("critical_framerate", 3, null) + ","
            + "{\"event_type\":\"current_user_status\",\"value\":\"{}\"}]}";
        Assert.Equal(HttpStatusCode.OK, (await collector.PostBatchAsync(body)).StatusCode);

        // At 130 s the last ping of a, at 121 s, is 9 s old and its session still counts as
        // active; the ping of b, at 25 s, is 105 s old and its session does not.
        collector.Time.Now = start.AddSeconds(130);
        using var summary = JsonDocument.Parse(await collector.Client.GetStringAsync("/api/summary"));
        var root = summary.RootElement;

        Assert.Equal(1, root.GetProperty("requests").GetInt64());
        Assert.Equal(9, root.GetProperty("events").GetInt64());
        Assert.Equal(6, root.GetProperty("pings").GetInt64());
        Assert.Equal(3, root.GetProperty("sessionCount").GetInt32());
        Assert.Equal(1, root.GetProperty("activeSessions").GetInt32());
        // The columns are installation, last ping in seconds after the start, duration, pings and
        // active. The later session of a runs from 111 to 121, so 10 s with 2 pings; its first
        // runs from 0 to 21 with 3. The single ping of b lasts 0 s.
        Assert.Equal(
            ["a 121 10 2 True", "b 25 0 1 False", "a 21 21 3 False"],
            root.GetProperty("sessions").EnumerateArray().Select(s =>
                $"{s.GetProperty("installationId").GetString()} {(s.GetProperty("lastPing").GetDateTimeOffset() - start).TotalSeconds:0} "
                + $"{s.GetProperty("durationSeconds").GetDouble():0} {s.GetProperty("pings").GetInt32()} {s.GetProperty("active").GetBoolean()}"));
        // Highest count first. The two types with one event each are expected in an order that is
        // both alphabetical and that of arrival.
        Assert.Equal(
            ["start_level 4", "end_level 3", "critical_framerate 1", "current_user_status 1"],
            root.GetProperty("eventsByType").EnumerateArray().Select(t => $"{t.GetProperty("type").GetString()} {t.GetProperty("count").GetInt64()}"));
        // Each row is level, starts, wins, losses. Level 2 was started twice, lost once and won
        // once. Level 3 was never ended, and its critical_framerate event adds nothing to the row.
        Assert.Equal(
            ["1: 1 1 0", "2: 2 1 1", "3: 1 0 0"],
            root.GetProperty("funnel").EnumerateArray().Select(r =>
                $"{r.GetProperty("level").GetInt64()}: {r.GetProperty("starts").GetInt64()} {r.GetProperty("wins").GetInt64()} {r.GetProperty("losses").GetInt64()}"));
    }

    [Fact]
    public async Task Dashboard_is_self_contained_and_polls_the_summary()
    {
        await using var collector = await RunningCollector.StartAsync();

        var response = await collector.Client.GetAsync("/");
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        var policy = string.Join(";", response.Headers.GetValues("Content-Security-Policy"));
        // Takes the text between 'nonce- and the next quote; a policy without a nonce fails here
        // with an index error.
        var nonce = policy.Split("'nonce-")[1].Split('\'')[0];
        Assert.Contains("connect-src 'self'", policy);
        Assert.Contains($"<script nonce=\"{nonce}\">", html);
        Assert.DoesNotContain(" src=", html);
        Assert.DoesNotContain("https://", html);
        // Matches the page's script text literally, so rewording or reformatting these calls
        // breaks the test even if the page behaves the same.
        Assert.Contains("fetch(\"/api/summary?\" + query()", html);
        Assert.Contains("setInterval(refresh, 2000)", html);
        // A fresh nonce for every page.
        Assert.NotEqual(policy, string.Join(";", (await collector.Client.GetAsync("/")).Headers.GetValues("Content-Security-Policy")));
    }

    /// <summary>
    /// Builds one event whose value is JSON text inside a JSON string, hence the backslashes. A
    /// null win leaves the field out, as for start_level.
    /// </summary>
    private static string Level(string type, int level, bool? win)
    {
        var winField = win is { } w ? $",\\\"win\\\":{(w ? "true" : "false")}" : "";
        return $"{{\"event_type\":\"{type}\",\"value\":\"{{\\\"app_key\\\":\\\"k\\\",\\\"levelId\\\":{level}{winField}}}\",\"online\":true}}";
    }
}
