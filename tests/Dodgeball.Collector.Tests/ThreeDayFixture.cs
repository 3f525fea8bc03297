using System.Net;

namespace Dodgeball.Collector.Tests;

/// <summary>
/// A small hand-made history: three players on the first day (a and b on android 1.2.0, c on ios 1.3.0), d joining
/// on the second on android 1.3.0; a and b come back on day 2, d on day 3, c only on day 3. Levels are started,
/// won and lost along the way.
/// </summary>
internal static class ThreeDayFixture
{
    public static readonly DateTimeOffset Day1 = new(2026, 3, 14, 10, 0, 0, TimeSpan.Zero);

    public static string Level(string installation, string type, int level, bool? win = null)
    {
        var winField = win is { } w ? $",\\\"win\\\":{(w ? "true" : "false")}" : "";
        return $"{{\"event_type\":\"{type}\",\"value\":\"{{\\\"levelId\\\":{level}{winField}}}\","
            + $"\"installation_id\":\"{installation}\",\"event_id\":\"{Guid.NewGuid()}\"}}";
    }

    public static string Batch(params string[] events) => "{\"events\":[" + string.Join(",", events) + "]}";

    private static async Task PostAsync(RunningCollector collector, int day, string device, string version, params string[] events)
    {
        collector.Time.Now = Day1.AddDays(day - 1);
        var response = await collector.PostBatchAsync(Batch(events), device: device, version: version);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    public static async Task PingAsync(RunningCollector collector, int day, string installation)
    {
        collector.Time.Now = Day1.AddDays(day - 1);
        Assert.Equal(HttpStatusCode.NoContent, (await collector.PingAsync(installation)).StatusCode);
    }

    public static async Task PostAsync(RunningCollector collector)
    {
        await PostAsync(collector, 1, "android", "1.2.0", Level("a", "start_level", 1), Level("a", "end_level", 1, true), Level("a", "start_level", 2));
        await PostAsync(collector, 1, "android", "1.2.0", Level("b", "start_level", 1), Level("b", "end_level", 1, false));
        await PostAsync(collector, 1, "ios", "1.3.0",
            Level("c", "start_level", 1), Level("c", "end_level", 1, true), Level("c", "start_level", 2), Level("c", "end_level", 2, false));
        await PostAsync(collector, 2, "android", "1.2.0", Level("a", "start_level", 2), Level("a", "end_level", 2, true), Level("a", "start_level", 3));
        await PingAsync(collector, 2, "b");
        await PostAsync(collector, 2, "android", "1.3.0", Level("d", "start_level", 1));
        await PostAsync(collector, 3, "ios", "1.3.0", Level("c", "start_level", 2));
        await PingAsync(collector, 3, "d");
        collector.Time.Now = Day1.AddDays(2).AddHours(2);
    }

}
