using Dodgeball.Analytics;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Logging;

namespace Dodgeball.Game.Tests.Analytics.Sending;

public sealed class GameEventStorageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dodgeball-storage-" + Guid.NewGuid().ToString("N"));

    public GameEventStorageTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => SenderApp.TryDelete(_dir);

    private string FilePath => Path.Combine(_dir, GameEventStorage.FileName);

    private static Event Sample(int i) =>
        new Event.Builder("event_" + i, "{\"say\":\"hi \\\"there\\\"\",\"line\":\"a\nb\",\"é\":" + i + "}")
            .Put("installation_id", "3f2c9a1e-7b4d-4e8a-9c61-0d5e2f7a8b90")
            .Put("online", i % 2 == 0)
            .Put("local_ts_millis", -1767225600123L + i)
            .Build();

    private static List<Event> Samples(int count) => Enumerable.Range(0, count).Select(Sample).ToList();

    [Fact]
    public void EventsComeBackWithEveryFieldInOrder()
    {
        var storage = new GameEventStorage(_dir);
        Assert.Empty(storage.GetSavedEvents());
        var events = Samples(3);

        storage.SaveEvents(events);
        var back = new GameEventStorage(_dir).GetSavedEvents();

        Assert.Equal(events.Select(Event.ToJson), back.Select(Event.ToJson));
        Assert.Equal(events.Select(e => e.BooleanFields), back.Select(e => e.BooleanFields));
        storage.SaveEvents(Array.Empty<Event>());
        Assert.Empty(new GameEventStorage(_dir).GetSavedEvents());
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(_dir));
    }

    public static TheoryData<string> Damages => new() { "cut in half", "cut by one byte", "empty", "one byte changed", "not ours" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void AnUnreadableFileIsMovedAsideWithAnErrorAndTheSenderStartsWithNoStoredEvents(string damage)
    {
        new GameEventStorage(_dir).SaveEvents(Samples(40));
        var good = File.ReadAllBytes(FilePath);
        var bad = damage switch
        {
            "cut in half" => good[..(good.Length / 2)],
            "cut by one byte" => good[..^1],
            "empty" => Array.Empty<byte>(),
            "one byte changed" => Changed(good, good.Length / 3),
            _ => "{\"events\":[]}"u8.ToArray(),
        };
        File.WriteAllBytes(FilePath, bad);

        using (var run = new SenderApp(_dir, offline: true))
        {
            var error = Assert.Single(run.Log.Messages(LogLevel.Error));
            Assert.StartsWith("[GameEventStorage] The stored events in " + FilePath + " could not be read (", error);
            // Only the two events of this start are stored: the damaged list was not taken in.
            Assert.Equal(2, run.Sender.PersistedEventCount);
            Assert.Equal(2, run.StoredEvents().Count);
        }

        var aside = Assert.Single(Directory.GetFiles(_dir, GameEventStorage.FileName + ".unreadable-*"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
    }

    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x20;
        return copy;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileLeftBesideByAKillIsTakenWhenWholeAndDroppedWhenCut(bool whole)
    {
        var storage = new GameEventStorage(_dir);
        storage.SaveEvents(Samples(2));
        // What a kill between the side file's write and its rename leaves.
        var newer = Path.Combine(_dir, "newer");
        new GameEventStorage(newer).SaveEvents(Samples(5));
        var side = File.ReadAllBytes(Path.Combine(newer, GameEventStorage.FileName));
        File.WriteAllBytes(FilePath + ".tmp", whole ? side : side[..^7]);

        var events = new GameEventStorage(_dir).GetSavedEvents();

        Assert.Equal(whole ? 5 : 2, events.Count);
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(Directory.GetFiles(_dir, "*.unreadable-*"));
    }

    [Fact]
    public void AReaderNeverSeesAHalfWrittenFile()
    {
        var storage = new GameEventStorage(_dir);
        var lists = new[] { Samples(500), Samples(1), Samples(250), Samples(0), Samples(77) };
        storage.SaveEvents(lists[0]);
        var failures = new List<string>();
        var reads = 0;
        using var stop = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(FilePath);
                }
                catch (IOException e)
                {
                    // Missing, or held by a writer: either way not a readable list.
                    failures.Add(e.Message);
                    continue;
                }

                if (!StoredEventsFormat.TryRead(bytes, out _, out var reason))
                    failures.Add(reason);
                reads++;
            }
        });
        reader.Start();

        for (var i = 0; i < 300; i++)
        {
            if (i % 10 == 0)
                storage.SaveEvents(lists[i % lists.Length]);
            else
                storage.SaveEventsInBackground(lists[i % lists.Length]);
            if (i % 7 == 0)
                Thread.Sleep(1);
        }

        storage.SaveEventsInBackground(lists[4]);
        storage.Flush();
        stop.Cancel();
        reader.Join();

        Assert.Empty(failures);
        Assert.True(reads > 0);
        Assert.Equal(lists[4].Select(Event.ToJson), new GameEventStorage(_dir).GetSavedEvents().Select(Event.ToJson));
    }

    [Fact]
    public void ASaveHandedToTheWriterKeepsTheListAsItWasWhenHanded()
    {
        var storage = new GameEventStorage(_dir);
        var events = Samples(3);
        storage.SaveEventsInBackground(events);
        events.Clear();
        storage.Flush();

        Assert.Equal(3, new GameEventStorage(_dir).GetSavedEvents().Count);
    }
}
