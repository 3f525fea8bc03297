/*
 * Sends the collector malformed, unauthorised, too frequent, too slow and unstorable requests, and
 * checks the status, the log lines and what ends up in the store. Each test starts its own
 * collector, with options changed where a limit has to be reached quickly or kept out of the way.
 * Two tests open a second connection to the collector's database file to make the store block or
 * fail. The fuzz test builds its bodies with Mutate, which damages one valid batch using a fixed
 * random seed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Dodgeball.Collector.Tests;

public class HostileInputTests
{
    /// <summary>
    /// The starting point for the mutations. Its first value is itself JSON in escaped form, so
    /// edits can land in nested quoting, and it has the "value" property that Mutate searches for.
    /// </summary>
    private const string Valid =
        "{\"events\":[{\"event_type\":\"start_level\",\"value\":\"{\\\"levelId\\\":2}\",\"installation_id\":\"3f2c9a1e\","
        + "\"event_id\":\"0b6f1c7e-2d3a-4f5b-8c9d-0e1f2a3b4c5d\",\"online\":true,\"local_ts_millis\":1767225600123},"
        + "{\"event_type\":\"advertising_id\",\"value\":\"0000-1111\",\"vendor_id\":\"v\"}]}";

    private static readonly string[] _pieces =
        ["\\ud800", "\\udfff", "\\u0000", "\\", "\"", "{", "}", "[", "]", ",", ":", "1e999", "-0", "99999999999999999999", "null", "\u00e9", "\uffff", "\t", "\"event_id\":1,"];

    [Fact]
    public async Task Fuzzed_bodies_get_no_5xx_and_each_refusal_logs_one_warning_without_a_stack_trace()
    {
        // The loop posts 1,500 bodies as fast as it can, so a limit in force would answer 429 and
        // keep most of them from the parser.
        await using var collector = await RunningCollector.StartAsync(configure: o => o with { RateLimit = 0 });
        // The fixed seed gives the same bodies on each run, so a failure can be repeated and the
        // minimum counts below stay stable.
        var random = new Random(1234);
        var refused = 0;
        var accepted = 0;
        for (var i = 0; i < 1500; i++)
        {
            var body = Mutate(random, Valid);
            var response = await collector.Client.PostAsync("/ev", WithKey(new ByteArrayContent(body)));

            // The failing body is put in the message, since it exists only in the middle of the
            // random sequence.
            Assert.True((int)response.StatusCode < 500, $"{(int)response.StatusCode} for {Encoding.UTF8.GetString(body)}");
            if (response.StatusCode == HttpStatusCode.BadRequest)
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(await response.Content.ReadAsStringAsync()));
            }
            else if (response.IsSuccessStatusCode)
            {
                accepted++;
            }
        }

        // The mutations must have reached both sides of the parser for the test to mean anything.
        Assert.InRange(refused, 300, 1500);
        // The lower bounds guard against a mutator that breaks everything or almost nothing; 1,500
        // is simply the number of posts.
        Assert.InRange(accepted, 20, 1500);
        var logs = collector.Logs.All;
        // Three spaces and "at" are how .NET starts a stack trace line, so this catches traces
        // logged at any level.
        Assert.DoesNotContain(logs, line => line.Contains("   at ", StringComparison.Ordinal) || line.StartsWith("Error", StringComparison.Ordinal));
        // Compared with the number of 400 answers, so a refusal that logs twice or not at all
        // shows up as a difference.
        Assert.Equal(refused, logs.Count(line => line.StartsWith("Warning: Refused POST /ev", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"\\ud800\"}]}")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"vendor_id\":\"x\\udc00\"}]}")]
    [InlineData("{\"events\":[{\"event_type\":\"\\ud83d\",\"value\":\"v\"}]}")]
    public async Task Lone_surrogate_in_any_text_is_a_400_with_one_warning_line(string body)
    {
        await using var collector = await RunningCollector.StartAsync();

        var response = await collector.PostBatchAsync(body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The three bodies put the lone half in the value, the vendor id and the event type, one
        // of them a low half. All get the same text back, which the warning repeats.
        Assert.Equal("a text holds a lone surrogate escape", await response.Content.ReadAsStringAsync());
        // Single both demands exactly one warning and returns it for the checks that follow.
        var warning = Assert.Single(collector.Logs.All, line => line.StartsWith("Warning", StringComparison.Ordinal));
        Assert.Contains("400 a text holds a lone surrogate escape", warning);
        Assert.DoesNotContain(Environment.NewLine, warning);
    }

    [Fact]
    public async Task Surrogate_pair_is_accepted()
    {
        await using var collector = await RunningCollector.StartAsync();

        var response = await collector.PostBatchAsync("{\"events\":[{\"event_type\":\"t\",\"value\":\"\\ud83d\\ude00\"}]}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wrong")]
    [InlineData("ARENA_CLIENTPOOL")]
    public async Task Ping_without_the_server_key_gets_401_and_stores_nothing(string? key)
    {
        await using var collector = await RunningCollector.StartAsync();

        var response = await collector.PingAsync("3f2c9a1e", serverKey: key);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // The zero counts matter as much as the status: the key must be checked before anything is
        // written.
        Assert.Equal((0, 0, 0), collector.Counts());
    }

    [Fact]
    public async Task Client_past_its_rate_gets_429_with_retry_after_on_events_and_pings()
    {
        // Two a second with a burst of six.
        await using var collector = await RunningCollector.StartAsync(configure: o => o with { RateLimit = 2 });
        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? limited = null;
        for (var i = 0; i < 12; i++)
        {
            // Pings and batches alternate, so the limit is reached only if both draw on one
            // allowance: six requests of each kind alone would fit in the burst.
            var response = i % 2 == 0 ? await collector.PingAsync("a") : await collector.PostBatchAsync("{\"events\":[]}");
            statuses.Add(response.StatusCode);
            // Keeps the first refused answer, whose header is checked below.
            limited ??= response.StatusCode == HttpStatusCode.TooManyRequests ? response : null;
        }

        // The burst covers the first six, three pings answered with 204 and three empty batches
        // answered with 200.
        Assert.All(statuses.Take(6), s => Assert.True(s is HttpStatusCode.NoContent or HttpStatusCode.OK, s.ToString()));
        Assert.NotNull(limited);
        Assert.Equal("1", limited.Headers.GetValues("Retry-After").Single());
        // At least one refusal is asked for, not six, because the allowance refills at two a
        // second while the loop runs.
        Assert.Contains(statuses.Skip(6), s => s == HttpStatusCode.TooManyRequests);
        // The dashboard is not limited.
        Assert.Equal(HttpStatusCode.OK, (await collector.Client.GetAsync("/api/summary")).StatusCode);
    }

    [Fact]
    public async Task Full_queue_answers_503_with_retry_after_and_the_queued_batches_are_stored_once_the_store_frees()
    {
        await using var collector = await RunningCollector.StartAsync(configure: o => o with { QueueCapacity = 2 });
        // Another connection holds the write lock, so the writer waits with its first batch.
        using var blocker = new SqliteConnection($"Data Source={collector.DatabasePath}");
        blocker.Open();
        using (var begin = blocker.CreateCommand())
        {
            // IMMEDIATE takes the write lock at once, whereas a plain BEGIN would wait for the
            // first write and block nobody.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }

        var waiting = new List<Task<HttpResponseMessage>>();
        HttpResponseMessage? busy = null;
        // Posts one batch after another until one is turned away. The limit of 20 ends the loop if
        // the queue never reports itself full.
        for (var i = 0; i < 20 && busy is null; i++)
        {
            var post = collector.PostBatchAsync($"{{\"events\":[{{\"event_type\":\"t\",\"value\":\"{i}\"}}]}}");
            // A batch is answered only after it is stored, so an accepted one stays open while the
            // lock is held. No answer within 200 ms is taken to mean that it is waiting.
            var first = await Task.WhenAny(post, Task.Delay(200));
            if (first == post && (await post).StatusCode == HttpStatusCode.ServiceUnavailable)
            {
                busy = await post;
            }
            else
            {
                waiting.Add(post);
            }
        }

        Assert.NotNull(busy);
        Assert.Equal("1", busy.Headers.GetValues("Retry-After").Single());
        // None of the accepted batches may have been answered yet, or a sender would drop events
        // that aren't stored.
        Assert.All(waiting, post => Assert.False(post.IsCompleted));

        using (var rollback = blocker.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }

        var answers = await Task.WhenAll(waiting);
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        // Each waiting batch holds one event without an id, so the number of rows must equal the
        // number of batches. The refused one left nothing behind.
        Assert.Equal(waiting.Count, collector.Counts().Events);
    }

    [Fact]
    public async Task A_store_that_fails_answers_503_so_the_sender_keeps_the_batch_and_stores_nothing_of_it()
    {
        await using var collector = await RunningCollector.StartAsync();
        using (var breaker = new SqliteConnection($"Data Source={collector.DatabasePath}"))
        {
            breaker.Open();
            using var drop = breaker.CreateCommand();
            // Removing one table the writer needs makes storing fail while the server and the rest
            // of the database still work.
            drop.CommandText = "DROP TABLE counters";
            drop.ExecuteNonQuery();
        }

        var response = await collector.PostBatchAsync("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\"}]}");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        // A failed store asks for five seconds of patience, where a full queue or a passed rate
        // limit asks for one.
        Assert.Equal("5", response.Headers.GetValues("Retry-After").Single());
        // The request and event tables still exist, so zero rows there show that the failed write
        // left no part of the batch behind.
        Assert.Equal((0, 0, 0), collector.Counts());
        var error = Assert.Single(collector.Logs.All, line => line.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains("counters", error);
    }

    [Fact]
    public async Task Too_slow_body_gets_408_with_one_warning_line()
    {
        await using var collector = await RunningCollector.StartAsync();
        var address = new Uri(collector.Client.BaseAddress!, "/ev");
        // A bare TCP connection is used so that the request can stop halfway through its body.
        using var client = new TcpClient();
        await client.ConnectAsync(address.Host, address.Port);
        var stream = client.GetStream();
        // Promises 100,000 bytes but sends only the 11 of {"events":[ and then nothing, so the
        // server is left waiting for the rest.
        var head = $"POST /ev HTTP/1.1\r\nHost: {address.Authority}\r\nX-App-Key: {RunningCollector.AppKey}\r\nContent-Length: 100000\r\n\r\n{{\"events\":[";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));

        // The server's minimum body rate allows a few seconds of grace, then gives up.
        var buffer = new byte[4096];
        // Makes the test fail after 30 seconds instead of hanging if the server never gives up.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var read = await stream.ReadAsync(buffer, timeout.Token);
        var answer = Encoding.ASCII.GetString(buffer, 0, read);

        Assert.StartsWith("HTTP/1.1 408", answer);
        var warning = Assert.Single(collector.Logs.All, line => line.StartsWith("Warning", StringComparison.Ordinal));
        Assert.Contains("408 body too slow", warning);
        Assert.DoesNotContain(collector.Logs.All, line => line.Contains("   at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Applies one to three random edits to the text and now and then damages one byte. The result
    /// may still be a valid batch, which the fuzz test relies on for its accepted count.
    /// </summary>
    private static byte[] Mutate(Random random, string valid)
    {
        var text = valid;
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            // The position may lie just past the end, which Insert, Remove and the slice all
            // accept. That also keeps later edits working once a cut has left the text empty.
            var at = random.Next(text.Length + 1);
            switch (random.Next(5))
            {
                case 0:
                    text = text.Insert(at, _pieces[random.Next(_pieces.Length)]);
                    break;
                case 1:
                    // The length is capped at what is left: at position 8 of a 10-character text,
                    // a drawn 5 removes only 2.
                    text = text.Remove(at, Math.Min(random.Next(1, 8), text.Length - at));
                    break;
                case 2:
                    text = text[..at];
                    break;
                case 3:
                    text = text.Insert(at, new string('[', random.Next(1, 40)));
                    break;
                default:
                    // Inside a text, where a surrogate or a control character does the most harm.
                    var quote = text.IndexOf("\"value\":\"", StringComparison.Ordinal);
                    // The searched text is 9 characters long, so the piece lands right after the
                    // value's opening quote. If earlier edits destroyed each such property, the
                    // text is left as it is.
                    text = quote < 0 ? text : text.Insert(quote + 9, _pieces[random.Next(3)]);
                    break;
            }
        }

        var bytes = Encoding.UTF8.GetBytes(text);
        // About one body in ten gets a random byte, which can break the UTF-8 encoding in a way
        // that no edit of the string could. An empty body is skipped, as it has no byte to
        // replace.
        if (random.Next(10) == 0 && bytes.Length > 0)
        {
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        }

        return bytes;
    }

    private static HttpContent WithKey(HttpContent content)
    {
        content.Headers.Add("X-App-Key", RunningCollector.AppKey);
        return content;
    }
}
