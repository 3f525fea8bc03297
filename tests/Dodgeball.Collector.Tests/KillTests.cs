/*
 * Runs collector processes under concurrent load and checks that acknowledged events are stored,
 * and stored once. One test kills the collector three times and restarts it on the same database;
 * its loaders share the acknowledged ids and a queue of unanswered batches, which carries over
 * from one run to the next. The other test sends each batch to two collectors on one PostgreSQL
 * database at the same moment. Both finish by reading the event ids straight from the database,
 * after all senders have ended.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;

namespace Dodgeball.Collector.Tests;

public class KillTests
{
    private const int Clients = 8;
    private const int EventsPerBatch = 20;

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Every_acknowledged_batch_survives_three_kills_under_load_and_is_stored_once(string store)
    {
        var folder = Directory.CreateTempSubdirectory("collector-kill-").FullName;
        // Null in the SQLite case, which a using declaration accepts. Declared outside the try, so
        // the database is dropped only after the finally block has run.
        using var postgres = store == "postgres" ? PostgresDatabase.Create() : null;
        var database = postgres?.ConnectionString ?? Path.Combine(folder, "kill.db");
        var acknowledged = new ConcurrentDictionary<string, byte>();
        // Batches whose answer never came are sent again after the restart, as the kit does.
        var unanswered = new ConcurrentQueue<string[]>();
        // The fixed seed repeats the same delays before each kill, though what the collector is
        // doing at those moments still varies.
        var random = new Random(77);
        try
        {
            for (var kill = 0; kill <= 3; kill++)
            {
                using var collector = await CollectorProcess.StartAsync(database, "--rate-limit", "0");
                using var client = new HttpClient { BaseAddress = new Uri(collector.Url), Timeout = TimeSpan.FromSeconds(10) };
                using var stop = new CancellationTokenSource();
                // Emptied into a list before the loaders start, so batches that fail in this run
                // are not mixed with those left from the last one.
                var resend = new List<string[]>();
                while (unanswered.TryDequeue(out var ids))
                {
                    resend.Add(ids);
                }

                // Only loader 0 gets the batches to resend, so each is sent again by one client;
                // the other seven start on new batches at once.
                var loaders = Enumerable.Range(0, Clients).Select(c => Task.Run(() => LoadAsync(client, c == 0 ? resend : [], acknowledged, unanswered, stop.Token))).ToArray();
                if (kill < 3)
                {
                    await Task.Delay(random.Next(400, 1200));
                    // The kill comes before the stop signal, so the loaders are still sending when
                    // the process dies and their cut-off requests end up in unanswered.
                    collector.Kill();
                }
                else
                {
                    // The last run drains what is left.
                    await Task.Delay(500);
                }

                stop.Cancel();
                // The loaders must end before this pass does: the client they send with is
                // disposed here, and the next pass drains the queue they add to.
                await Task.WhenAll(loaders);
            }

            // Whatever was never answered is sent once more to a collector that stays up.
            using (var last = await CollectorProcess.StartAsync(database, "--rate-limit", "0"))
            using (var client = new HttpClient { BaseAddress = new Uri(last.Url) })
            {
                var left = unanswered.ToList();
                unanswered.Clear();
                // With a token that is already cancelled, LoadAsync sends just the given batches
                // and makes no new ones. A failure puts the batch and the rest back in unanswered,
                // which the next assertion catches.
                await LoadAsync(client, left, acknowledged, unanswered, new CancellationToken(canceled: true));
                Assert.Empty(unanswered);
            }

            var rows = postgres is not null
                ? postgres.Rows("SELECT event_id::text FROM events")
                : RunningCollector.SqliteRows(database, "SELECT event_id FROM events");
            var stored = rows.Select(r => (string)r[0]!).ToList();
            // Keeps the checks below from passing on an almost empty run: with 20 events per
            // batch, more than 1000 events means at least 51 answered batches.
            Assert.True(acknowledged.Count > 1000, $"only {acknowledged.Count} events acknowledged: the load did not run");
            // A batch that was committed but whose answer was lost in a kill is sent again with
            // the same ids; a second copy of it would show up here.
            Assert.Equal(stored.Count, stored.Distinct().Count());
            Assert.Empty(acknowledged.Keys.Except(stored));
        }
        finally
        {
            // A pooled connection can keep the database file open, which may make deleting the
            // folder fail, so the pools are cleared first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [PostgresData]
    public async Task Two_collectors_on_one_database_store_a_batch_sent_to_both_once_and_count_it_once(string store)
    {
        Assert.Equal("postgres", store);
        using var postgres = PostgresDatabase.Create();
        using var first = await CollectorProcess.StartAsync(postgres.ConnectionString, "--rate-limit", "0");
        using var second = await CollectorProcess.StartAsync(postgres.ConnectionString, "--rate-limit", "0");
        using var a = new HttpClient { BaseAddress = new Uri(first.Url) };
        using var b = new HttpClient { BaseAddress = new Uri(second.Url) };
        var sent = new ConcurrentDictionary<string, byte>();

        // Each client sends every batch to both collectors at once, as a load balancer's retry would, and pings both.
        var clients = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            for (var i = 0; i < 25; i++)
            {
                var ids = NewIds();
                var body = Body(ids);
                // Both posts carry the same body and therefore the same event ids, so the two
                // collectors compete to store them. Both pings use the same installation id.
                var answers = await Task.WhenAll(Post(a, body), Post(b, body), Ping(a, c), Ping(b, c));
                Assert.All(answers, status => Assert.True(status is System.Net.HttpStatusCode.OK or System.Net.HttpStatusCode.NoContent, status.ToString()));
                foreach (var id in ids)
                {
                    sent.TryAdd(id, 0);
                }
            }
        })).ToArray();
        await Task.WhenAll(clients);

        var stored = postgres.Rows("SELECT event_id::text FROM events").Select(r => (string)r[0]!).ToList();
        // Expects 8 × 25 × 20 = 4000 rows. Equal counts, together with no sent id missing below,
        // leave no room for a duplicate row.
        Assert.Equal(sent.Count, stored.Count);
        Assert.Empty(sent.Keys.Except(stored));
        using var summary = System.Text.Json.JsonDocument.Parse(await a.GetStringAsync("/api/summary"));
        Assert.Equal(sent.Count, summary.RootElement.GetProperty("events").GetInt64());
        // Every client's pings are one session, whichever collector took them.
        Assert.Equal(Clients, summary.RootElement.GetProperty("sessionCount").GetInt64());
        // Pings are counted per request, not once per installation: 8 × 25 × 2 = 400.
        Assert.Equal(Clients * 25 * 2, summary.RootElement.GetProperty("pings").GetInt64());
    }

    private static async Task<System.Net.HttpStatusCode> Post(HttpClient client, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/ev") { Content = new StringContent(body, Encoding.UTF8) };
        // StringContent sets text/plain with a charset by default; this replaces it with plain
        // application/json.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add("X-App-Key", RunningCollector.AppKey);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    private static async Task<System.Net.HttpStatusCode> Ping(HttpClient client, int installation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/ping");
        request.Headers.Add("X-Installation-Id", "installation-" + installation);
        request.Headers.Add("X-Server-App-Key", CollectorOptions.DefaultServerAppKey);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    // Posts the given batches first, then new ones until stopped; an answered batch's ids are acknowledged.
    private static async Task LoadAsync(
        HttpClient client, List<string[]> first, ConcurrentDictionary<string, byte> acknowledged, ConcurrentQueue<string[]> unanswered, CancellationToken stop)
    {
        var queue = new Queue<string[]>(first);
        // The token ends only the making of new batches; those handed in are still sent after it
        // is cancelled, as long as they are answered.
        while (queue.Count > 0 || !stop.IsCancellationRequested)
        {
            var ids = queue.Count > 0 ? queue.Dequeue() : NewIds();
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/ev") { Content = new StringContent(Body(ids), Encoding.UTF8) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                request.Headers.Add("X-App-Key", RunningCollector.AppKey);
                // The stop token is deliberately not passed: a request in flight ends by its
                // answer, a broken connection or the client's timeout, which arrives as a
                // TaskCanceledException.
                using var response = await client.SendAsync(request, CancellationToken.None);
                if (response.IsSuccessStatusCode)
                {
                    foreach (var id in ids)
                    {
                        acknowledged.TryAdd(id, 0);
                    }

                    continue;
                }
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException or IOException)
            {
            }

            // Reached after an error status as well as after a caught exception. The batch may or
            // may not have been stored, so it is kept with its ids unchanged. Unless stopped, the
            // loop moves on and leaves it for a later run.
            unanswered.Enqueue(ids);
            if (stop.IsCancellationRequested)
            {
                // Killed: the rest waits for the next run.
                while (queue.TryDequeue(out var rest))
                {
                    unanswered.Enqueue(rest);
                }

                return;
            }
        }
    }

    private static string[] NewIds()
    {
        var ids = new string[EventsPerBatch];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = Guid.NewGuid().ToString();
        }

        return ids;
    }

    /// <summary>
    /// The value field is JSON text inside a JSON string, hence the doubled escaping. Levels run
    /// from 1 to 5 by position, and the installation id comes from the first eight characters of
    /// the first id, so the same ids give the same body when a batch is resent.
    /// </summary>
    private static string Body(string[] ids)
    {
        var body = new StringBuilder("{\"events\":[");
        for (var i = 0; i < ids.Length; i++)
        {
            body.Append(i == 0 ? "" : ",")
                .Append("{\"event_type\":\"start_level\",\"value\":\"{\\\"levelId\\\":").Append(i % 5 + 1)
                .Append("}\",\"installation_id\":\"inst-").Append(ids[0].AsSpan(0, 8)).Append("\",\"event_id\":\"").Append(ids[i]).Append("\"}");
        }

        return body.Append("]}").ToString();
    }
}
