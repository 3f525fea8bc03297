/*
 * Sends one batch of events and one session ping over HTTP to a running collector and checks what
 * it stored. The ping and the event are started first, then game frames are stepped until the
 * event posts have returned, and the ping's row is awaited on the wall clock. After that the
 * stored events, the request's headers and the ping's row are compared with what the app side
 * reports about itself.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Analytics.Sending;
using Dodgeball.Analytics.Sessions;
using Dodgeball.Game.Tests.Analytics.Sessions;

namespace Dodgeball.Game.Tests.Analytics.Sending;

public sealed class CollectorEndToEndTests
{
    // The test steps game time far faster than the wall clock: a second ping must not fit in its waits.
    private const int PingDelayLongerThanTheTest = 24 * 3600;

    [Fact]
    public void A_batch_and_a_ping_reach_the_real_collector_with_their_headers_and_the_events_as_written()
    {
        using var collector = TestCollector.Start();
        using var run = new SenderApp(collectorUrl: collector.BaseUrl);
        var settings = TransportSettings.For(run.App);
        // The id comes from a new provider, yet the ping's row is checked against the sender's id
        // below, so both must arrive at the same installation id.
        var pinger = new SessionPingerImpl(run.Root.AddComponent<RoutineHost>(), new InstallationIdProvider().GetInstallationId(),
            settings.PingEndpoint(isRelease: false), "arena_clientpool", DeviceModule.ProvideDeviceManager().GetDeviceTarget(),
            PingDelayLongerThanTheTest);
        pinger.StartPing();
        run.Sender.SendEvent("enter_menu", "{\"app_key\":\"dodgeball\",\"menu_name\":\"settings\"}");
        // An empty pending queue only means that the events were handed to a post. The next line
        // waits for the answer, after which the rows can be read.
        run.StepUntil(() => run.Sender.PendingEventCount == 0, "the send job");
        run.StepUntilPostsReturn();
        var wall = Stopwatch.StartNew();
        // Polls in real time without stepping frames, so the ping must already be on its way. The
        // 20-second limit turns a lost ping into a failure instead of a hang.
        while (collector.Rows("SELECT id FROM pings").Count == 0)
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(20), "The ping never arrived");
            Thread.Sleep(5);
        }

        var id = run.Sender.InstallationId;
        // Stops right after the key local_ts_millis, because the time and the event id differ on
        // each run. The pattern below completes the text with 13 digits and a version 7 UUID.
        var senderFields = "\"installation_id\":\"" + id + "\",\"vendor_id\":\"android-vendor-id\",\"apps_flyer_id\":\""
            + AttributionSdk.GetAppsFlyerId() + "\",\"online\":true,\"local_ts_millis\":";
        var expected = new[]
        {
            "{\"event_type\":\"advertising_id\",\"value\":\"00000000-0000-0000-0000-000000000000\"," + senderFields,
            "{\"event_type\":\"app_ids\",\"value\":\"{\\\"app_key\\\":\\\"dodgeball\\\",\\\"bundle\\\":\\\"com.studio.dodgeball\\\",\\\"event_sdk_version\\\":\\\"0.04.00\\\"}\"," + senderFields,
            "{\"event_type\":\"enter_menu\",\"value\":\"{\\\"app_key\\\":\\\"dodgeball\\\",\\\"menu_name\\\":\\\"settings\\\"}\"," + senderFields,
        };
        var stored = collector.EventJson();
        Assert.Equal(expected.Length, stored.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.Matches("^" + Regex.Escape(expected[i]) + "[0-9]{13},\"event_id\":\"[0-9a-f]{8}-[0-9a-f]{4}-7[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}\"}$", stored[i]);

        // A single row with a count of 3 shows that the two start events and enter_menu travelled
        // in one post.
        var request = Assert.Single(collector.Rows("SELECT headers, event_count FROM requests"));
        Assert.Equal(3L, request[1]);
        using var headers = JsonDocument.Parse((string)request[0]!);
        string Header(string name) => headers.RootElement.GetProperty(name).GetString()!;
        Assert.Equal("application/json", Header("Content-Type"));
        Assert.Equal("android", Header("X-Device-Type"));
        Assert.Equal(settings.AppVersion, Header("X-App-Version"));
        // The collector stores a fixed text for the key, so this shows that the header was
        // recorded but not which key was sent.
        Assert.Equal("[redacted]", Header("X-App-Key"));
        Assert.Equal("com.studio.dodgeball-android-" + settings.AppVersion, Header("User-Agent"));

        var ping = Assert.Single(collector.Rows("SELECT installation_id, server_app_key, device_type, app_version, sdk_version FROM pings"));
        Assert.Equal(new object?[] { id, "arena_clientpool", "android", settings.AppVersion, "desktop-1.00.00" }, ping);
    }
}
