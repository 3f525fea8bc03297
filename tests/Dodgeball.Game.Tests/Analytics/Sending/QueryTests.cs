/*
 * Runs the GET and POST query routines against a local collector, or a URL where nothing listens,
 * and checks what reaches the callback, the log and the collector's tables. A test starts the
 * routine on the sender, and RunToEnd steps frames until it is done; only then are results read.
 * xUnit builds a new instance for each case, so row counts start from a fresh collector.
 */
using System.Text.Json;
using Dodgeball.Analytics;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Routines;

namespace Dodgeball.Game.Tests.Analytics.Sending;

public sealed class QueryTests : IDisposable
{
    private const string Batch = "{\"events\":[{\"event_type\":\"t\",\"value\":\"v\"}]}";

    private readonly TestCollector _collector = TestCollector.Start();
    /// <summary>
    /// Without Init, the tests use the sender only to run the queries they start themselves.
    /// </summary>
    private readonly SenderApp _run = new(init: false);

    public void Dispose()
    {
        // The run ends first, so the collector outlasts any request still open.
        _run.Dispose();
        _collector.Dispose();
    }

    private void RunToEnd(Routine routine) => _run.StepUntil(() => routine.IsDone, "the query to end");

    /// <summary>
    /// Outcome, expected success, and text sought in the body on success or in the error otherwise.
    /// </summary>
    public static TheoryData<string, bool, string> Posts => new()
    {
        { "accepted", true, "{\"stored\":1}" },
        { "wrong key", false, "HTTP/1.1 401 Unauthorized" },
        { "nothing listens", false, "Connection refused" },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public void A_post_calls_back_with_the_body_or_the_error(string outcome, bool success, string text)
    {
        // Each failing row changes one thing, the address or the key, so its error has a single
        // cause.
        var url = outcome == "nothing listens" ? TestCollector.UnusedUrl() + "/ev" : _collector.BaseUrl + "/ev";
        var key = outcome == "wrong key" ? "not-the-key" : SenderApp.ShippedAppKey;
        var results = new List<Result>();

        RunToEnd(_run.Sender.StartRoutine(Query.POST(url, Batch, key, results.Add, r => r.SetRequestHeader("X-Test", outcome))));

        // Fails if the callback never ran or ran twice.
        var result = Assert.Single(results);
        Assert.Equal(success, result.IsSuccess);
        Assert.Contains(text, success ? result.ResponseString : result.ErrorString);
        Assert.Null(success ? result.ErrorString : result.ResponseString);
        if (success)
        {
            // Single also proves that one post made one request.
            using var headers = JsonDocument.Parse((string)Assert.Single(_collector.Rows("SELECT headers FROM requests"))[0]!);
            Assert.Equal("accepted", headers.RootElement.GetProperty("X-Test").GetString());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_query_without_callback_ends_silently_whatever_its_outcome(bool reachable)
    {
        var url = (reachable ? _collector.BaseUrl : TestCollector.UnusedUrl()) + "/ev";

        RunToEnd(_run.Sender.StartRoutine(Query.POST(url, Batch, SenderApp.ShippedAppKey, null, null)));

        Assert.Empty(_run.Log.Messages(LogLevel.Error));
        Assert.Equal(0, _run.Net.UnderWayCount);
        // Batch holds one event, so a reachable collector stores exactly one row.
        Assert.Equal(reachable ? 1 : 0, _collector.Rows("SELECT id FROM events").Count);
    }

    [Fact]
    public void A_get_calls_back_and_leaves_the_custom_headers_alone()
    {
        var results = new List<Result>();
        var headersAsked = 0;

        RunToEnd(_run.Sender.StartRoutine(Query.GET(_collector.BaseUrl + "/api/summary", SenderApp.ShippedAppKey, results.Add, _ => headersAsked++)));

        var result = Assert.Single(results);
        Assert.True(result.IsSuccess);
        using var summary = JsonDocument.Parse(result.ResponseString!);
        Assert.Equal(JsonValueKind.Object, summary.RootElement.ValueKind);
        // Unlike POST, GET must not invoke the header callback.
        Assert.Equal(0, headersAsked);
        Assert.Equal("android", Query.GetDeviceType());
    }
}
