/*
 * Checks the collector's event endpoint from the HTTP request to the database rows. Each test
 * starts its own RunningCollector, posts a body, then compares the status with what Rows or Counts
 * reads from the store, so no test depends on rows left by another. Accepted batches must be
 * stored as sent, with the level fields taken from the value text. Refused ones must leave the
 * store empty, whether the cause is the content, the encoding, the key or the size. Most bodies go
 * through PostBatchAsync; those needing raw bytes, a doubled header or no declared length are
 * built by hand.
 */
using System.Net;
using System.Text.Json;

namespace Dodgeball.Collector.Tests;

/// <summary>
/// The constants below are pieces of JSON that the tests join into batches; LongType is a whole
/// batch by itself.
/// </summary>
public class EventBatchTests
{
    // Written the way the game writes a batch: the value texts carry JSON with their quotes escaped once.
    private const string StartLevel =
        "{\"event_type\":\"start_level\",\"value\":\"{\\\"app_key\\\":\\\"demo_prototype_app\\\",\\\"levelId\\\":2,\\\"total_played_game\\\":5}\","
        + "\"installation_id\":\"3f2c9a1e-7b4d-4e8a-9c61-0d5e2f7a8b90\",\"vendor_id\":\"android-vendor-id\",\"apps_flyer_id\":\"\","
        + "\"online\":true,\"local_ts_millis\":1767225600123}";

    /// <summary>
    /// Has false for online and a negative time, both of which must be accepted. Its win of false
    /// must be told apart from a missing win when stored.
    /// </summary>
    private const string EndLevel =
        "{\"event_type\":\"end_level\",\"value\":\"{\\\"app_key\\\":\\\"demo_prototype_app\\\",\\\"levelId\\\":2,\\\"win\\\":false,\\\"level_time\\\":12.0}\","
        + "\"online\":false,\"local_ts_millis\":-5}";

    /// <summary>
    /// The event type is longer than the 100 characters allowed. It is a constant because an
    /// attribute argument cannot be built at run time.
    /// </summary>
    private const string LongType =
        "{\"events\":[{\"event_type\":\"xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx\",\"value\":\"v\"}]}";

    /// <summary>
    /// The smallest valid event: just the two required texts, with a value that is not a JSON
    /// object and so gives no level fields.
    /// </summary>
    private const string AdvertisingId = "{\"event_type\":\"advertising_id\",\"value\":\"0000-1111\"}";

    [Fact]
    public async Task Accepted_batch_is_stored_with_its_headers_time_and_level_fields()
    {
        await using var collector = await RunningCollector.StartAsync();

        // The three events differ in shape, so one batch shows level fields that are filled,
        // partly filled and absent.
        var response = await collector.PostBatchAsync($"{{\"events\":[{StartLevel},{EndLevel},{AdvertisingId}]}}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Three events in one post must make one request row, not three.
        var request = Assert.Single(collector.Rows("SELECT id, received_at, headers, event_count FROM requests"));
        // The time comes from the collector's replaceable test clock, which is why an exact text
        // can be expected.
        Assert.Equal("2026-03-14T09:26:53.589Z", request[1]);
        Assert.Equal(3L, request[3]);
        // The headers are stored as one JSON object in a text column, so they are parsed before
        // being compared.
        using (var headers = JsonDocument.Parse((string)request[2]!))
        {
            Assert.Equal("android", headers.RootElement.GetProperty("X-Device-Type").GetString());
            Assert.Equal("1.2.0", headers.RootElement.GetProperty("X-App-Version").GetString());
            Assert.Equal("com.studio.dodgeball-android-1.2.0", headers.RootElement.GetProperty("User-Agent").GetString());
            Assert.StartsWith("application/json", headers.RootElement.GetProperty("Content-Type").GetString());
            // The header's presence is kept but its value is replaced.
            Assert.Equal("[redacted]", headers.RootElement.GetProperty("X-App-Key").GetString());
        }

        // Searches the whole stored text, so the key must not turn up under another header either.
        Assert.DoesNotContain(RunningCollector.AppKey, (string)request[2]!);
        var events = collector.Rows("SELECT request_id, position, event_type, json, level_id, win, level_time FROM events ORDER BY id");
        // Positions count from 0 in batch order, and each event's JSON must match what was sent,
        // character for character. In the level columns a missing field is null while false is 0:
        // the start event has null for win, the end event 0.
        Assert.Equal(
            [
                [request[0], 0L, "start_level", StartLevel, 2L, null, null],
                [request[0], 1L, "end_level", EndLevel, 2L, 0L, 12.0],
                [request[0], 2L, "advertising_id", AdvertisingId, null, null, null],
            ],
            events);
    }

    [Fact]
    public async Task Each_batch_is_its_own_request_and_an_empty_batch_is_accepted()
    {
        await using var collector = await RunningCollector.StartAsync();

        Assert.Equal(HttpStatusCode.OK, (await collector.PostBatchAsync($"{{\"events\":[{AdvertisingId}]}}")).StatusCode);
        // Moves the test clock by two seconds, so the second request must carry 55.589 where the
        // first has 53.589.
        collector.Time.Now = collector.Time.Now.AddSeconds(2);
        // Spaces and a final line break around the JSON are allowed, and an empty list is a valid
        // batch.
        Assert.Equal(HttpStatusCode.OK, (await collector.PostBatchAsync(" {\"events\" : [ ] }\n")).StatusCode);

        Assert.Equal(
            [[1L, "2026-03-14T09:26:53.589Z"], [0L, "2026-03-14T09:26:55.589Z"]],
            collector.Rows("SELECT event_count, received_at FROM requests ORDER BY id"));
        // Two requests but just one event: the empty batch leaves a request row with a count of 0.
        Assert.Equal((2, 1, 0), collector.Counts());
    }

    // The level fields are read from the value's own JSON: only its top-level members, the last copy of one counting,
    // and only when the whole value is one object.
    [Theory]
    [InlineData("{\\\"levelId\\\":3,\\\"win\\\":true,\\\"level_time\\\":1.5}", 3L, 1L, 1.5)]
    [InlineData("{\\\"levelId\\\":3,\\\"levelId\\\":4}", 4L, null, null)]
    [InlineData("{\\\"inner\\\":{\\\"levelId\\\":9,\\\"win\\\":false},\\\"levelId\\\":3}", 3L, null, null)]
    [InlineData("  {\\\"level\\\\u0049d\\\":3}", 3L, null, null)]
    [InlineData("{\\\"levelId\\\":3} x", null, null, null)]
    [InlineData("{\\\"levelId\\\":3", null, null, null)]
    [InlineData("{\\\"levelId\\\":\\\"3\\\",\\\"win\\\":1,\\\"level_time\\\":\\\"2\\\"}", null, null, null)]
    [InlineData("{\\\"levelId\\\":2.5,\\\"win\\\":false}", null, 0L, null)]
    [InlineData("[{\\\"levelId\\\":3}]", null, null, null)]
    public async Task Level_fields_come_from_the_top_of_the_value_object(string value, long? level, long? win, double? time)
    {
        // The rows pass the value with its quotes already escaped, ready to be placed inside a
        // JSON text. A field of the wrong kind is dropped alone: levelId 2.5 gives null, while win
        // false beside it still gives 0.
        await using var collector = await RunningCollector.StartAsync();
        // Padding past a kilobyte reads the value through the larger buffer too.
        var padded = value.StartsWith('{') ? "{\\\"pad\\\":\\\"" + new string('p', 1500) + "\\\"," + value[1..] : null;

        foreach (var text in new[] { value, padded })
        {
            // Values that do not begin with a brace cannot take the extra member at the front, so
            // they are sent only in their short form.
            if (text is null)
            {
                continue;
            }

            // The event is accepted with 200 even when its value is broken JSON, as the value is
            // only required to be a text. Broken JSON merely leaves the level columns null.
            var response = await collector.PostBatchAsync($"{{\"events\":[{{\"event_type\":\"end_level\",\"value\":\"{text}\"}}]}}");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var rows = collector.Rows("SELECT level_id, win, level_time FROM events ORDER BY id");
        // Makes sure that both forms were stored before they are compared; Assert.All would also
        // pass on an empty list.
        Assert.Equal(padded is null ? 1 : 2, rows.Count);
        // The padded form must give the same three fields as the short one, so the length of the
        // value has no effect on them.
        Assert.All(rows, row => Assert.Equal([level, win, time], row));
    }

    [Fact]
    public async Task An_event_with_many_long_member_names_is_stored_as_sent()
    {
        await using var collector = await RunningCollector.StartAsync();
        var members = new System.Text.StringBuilder();
        // Each name is 49 or 50 characters long, so the 60 names come to 2990 characters, all
        // different and all to be checked for duplicates.
        for (var i = 0; i < 60; i++)
        {
            members.Append(",\"member_").Append(i).Append('_').Append(new string('m', 40)).Append("\":").Append(i);
        }

        // The last name spells the same letter once as an escape and once directly. Storing the
        // event in a rewritten form would change one of the two and fail the comparison.
        var json = "{\"event_type\":\"t\",\"value\":\"v\"" + members + ",\"\\u00e9t\u00e9\":true}";
        // Sends the same event twice in one batch: names may repeat between events, just not
        // within one, and equal events without an event_id are both kept.
        var response = await collector.PostBatchAsync($"{{\"events\":[{json},{json}]}}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal([[json], [json]], collector.Rows("SELECT json FROM events ORDER BY id"));
    }

    [Theory]
    [InlineData("", "empty body")]
    [InlineData("   \n", "empty body")]
    [InlineData("events", "not valid JSON")]
    [InlineData("{\"events\":[", "not valid JSON")]
    [InlineData("{\"events\":[]} {}", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{}", "missing 'events'")]
    [InlineData("{\"batch\":[]}", "unexpected member 'batch'")]
    [InlineData("{\"events\":[],\"events\":[]}", "'events' given twice")]
    [InlineData("{\"events\":{}}", "'events' must be an array")]
    [InlineData("{\"events\":[\"start_level\"]}", "events[0] must be an object")]
    [InlineData("{\"events\":[{\"value\":\"v\"}]}", "events[0] needs the texts 'event_type' and 'value'")]
    [InlineData("{\"events\":[{\"event_type\":\"t\"}]}", "events[0] needs the texts 'event_type' and 'value'")]
    [InlineData("{\"events\":[{\"event_type\":7,\"value\":\"v\"}]}", "events[0] needs the texts")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"n\":1.5}]}", "events[0].n must be a text, a boolean or an integer")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"n\":1e3}]}", "events[0].n must be")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"n\":99999999999999999999}]}", "events[0].n must be")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"n\":null}]}", "events[0].n must be")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":{\"levelId\":1}}]}", "events[0].value must be")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"online\":true,\"online\":false}]}", "events[0] has 'online' twice")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"event\\u005ftype\":\"u\"}]}", "events[0] has 'event_type' twice")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\"},{\"event_type\":\"t\",\"value\":\"v\",\"\\u00e9\":1,\"\u00e9\":2}]}", "events[1] has '\u00e9' twice")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"event_id\":\"3f2c9a1e-7b4d-4e8a-9c61-0d5e2f7a8b9g\"}]}", "events[0].event_id must be a UUID")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\"},{\"event_type\":\"u\",\"value\":\"w\",\"x\":[]}]}", "events[1].x must be")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"a\nb\"}]}", "not valid JSON")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"event_id\":\"not-an-id\"}]}", "events[0].event_id must be a UUID")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"event_id\":\"3f2c9a1e7b4d4e8a9c610d5e2f7a8b90\"}]}", "events[0].event_id must be a UUID")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"event_id\":\"\"}]}", "events[0].event_id must be a UUID")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"event_id\":7}]}", "events[0].event_id must be a UUID")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"event_id\":true}]}", "events[0].event_id must be a UUID")]
    [InlineData("{\"events\":[{\"event_type\":\"t\\u0000\",\"value\":\"v\"}]}", "events[0].event_type must be a name of at most 100 characters")]
    [InlineData("{\"events\":[{\"event_type\":\"t\",\"value\":\"v\",\"installation_id\":\"\\u0000\"}]}", "events[0].installation_id must be an id")]
    [InlineData(LongType, "events[0].event_type must be a name of at most 100 characters")]
    public async Task Rejected_body_gets_400_with_its_reason_and_stores_nothing(string body, string reason)
    {
        await using var collector = await RunningCollector.StartAsync();

        var response = await collector.PostBatchAsync(body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Looks for a part of the answer, so a row may give just the start of a longer reason.
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        // Holds for the rows where events[0] is good and events[1] is bad as well: a batch is
        // stored whole or not at all.
        Assert.Equal((0, 0, 0), collector.Counts());
    }

    [Fact]
    public async Task Invalid_utf8_is_rejected()
    {
        await using var collector = await RunningCollector.StartAsync();
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is a plain bracket and cannot continue
        // it. The body is built from bytes because encoding a string would always give valid
        // UTF-8.
        var body = new ByteArrayContent([.. "{\"events\":[{\"event_type\":\"t\",\"value\":\""u8, 0xC3, 0x28, .. "\"}]}"u8]);

        var response = await collector.Client.PostAsync("/ev", WithKey(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("body is not valid UTF-8", await response.Content.ReadAsStringAsync());
        Assert.Equal((0, 0, 0), collector.Counts());
    }

    /// <summary>
    /// The key must match exactly: no key, an empty one, and ones with other letter case or length
    /// are all refused with the same status.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wrong")]
    [InlineData("TEST-APP-KEY-3B9F")]
    [InlineData("test-app-key-3b9")]
    [InlineData("test-app-key-3b9f2")]
    public async Task Wrong_or_missing_key_gets_401_and_stores_nothing(string? key)
    {
        await using var collector = await RunningCollector.StartAsync();

        // The batch itself is valid, so the key is the only reason left for the refusal.
        var response = await collector.PostBatchAsync($"{{\"events\":[{AdvertisingId}]}}", key);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal((0, 0, 0), collector.Counts());
    }

    [Fact]
    public async Task Key_given_twice_is_refused()
    {
        await using var collector = await RunningCollector.StartAsync();
        // Built by hand because this header needs two values. Both are the right key, so it is the
        // repetition that is refused.
        var request = new HttpRequestMessage(HttpMethod.Post, "/ev") { Content = new StringContent($"{{\"events\":[{AdvertisingId}]}}") };
        request.Headers.Add("X-App-Key", [RunningCollector.AppKey, RunningCollector.AppKey]);

        Assert.Equal(HttpStatusCode.Unauthorized, (await collector.Client.SendAsync(request)).StatusCode);
        Assert.Equal((0, 0, 0), collector.Counts());
    }

    /// <summary>
    /// The limit itself is still allowed: 1,048,576 bytes pass and 1,048,577 do not, with or
    /// without a declared length. The last row goes far past the limit, to four megabytes in all.
    /// </summary>
    [Theory]
    [InlineData(0, true, HttpStatusCode.OK)]
    [InlineData(0, false, HttpStatusCode.OK)]
    [InlineData(1, true, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(1, false, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(3 * 1024 * 1024, false, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Bodies_over_one_megabyte_get_413(int bytesOverLimit, bool withLength, HttpStatusCode expected)
    {
        await using var collector = await RunningCollector.StartAsync();
        // The body is a valid batch at each size, so a refusal can come only from its length.
        var body = BatchOfSize(1024 * 1024 + bytesOverLimit);
        // Without a declared length the body goes out chunked and only counting the bytes can catch it.
        HttpContent content = withLength ? new ByteArrayContent(body) : new StreamContent(new UnknownLengthStream(body));

        var response = await collector.Client.PostAsync("/ev", WithKey(content));

        Assert.Equal(expected, response.StatusCode);
        // An accepted body leaves one request with one event, and a refused one leaves nothing,
        // even if part of it had been received.
        Assert.Equal(expected == HttpStatusCode.OK ? (1, 1, 0) : (0, 0, 0), collector.Counts());
    }

    /// <summary>
    /// Puts the key on the content's headers, which are sent along with the request's own, so
    /// PostAsync can be used without building a request message. Changes the given content and
    /// returns it.
    /// </summary>
    private static HttpContent WithKey(HttpContent content)
    {
        content.Headers.Add("X-App-Key", RunningCollector.AppKey);
        return content;
    }

    // A valid batch of exactly the given size: one event whose value pads it out.
    private static byte[] BatchOfSize(int size)
    {
        // The head has 44 characters and the tail 4, all ASCII, so characters and bytes are equal
        // in number. For 1,048,576 bytes the value gets 1,048,528 letters. A size under 48 would
        // make the count negative and throw.
        const string head = "{\"events\":[{\"event_type\":\"padding\",\"value\":\"";
        const string tail = "\"}]}";
        return System.Text.Encoding.UTF8.GetBytes(head + new string('x', size - head.Length - tail.Length) + tail);
    }

    /// <summary>A stream that cannot tell its length, so the client has to send it chunked.</summary>
    private sealed class UnknownLengthStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent works out a length only for a stream that can seek, so false here leaves
        /// the request without a Content-Length.
        /// </summary>
        public override bool CanSeek => false;

        /// <summary>
        /// Throws as a stream without seeking does, so code that asks for the length anyway fails
        /// instead of learning it.
        /// </summary>
        public override long Length => throw new NotSupportedException();
    }
}
