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
    public void Events_come_back_with_every_field_in_order()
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
    public void An_unreadable_file_is_moved_aside_with_an_error_and_the_sender_starts_with_no_stored_events(string damage)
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
    public void A_file_left_beside_by_a_kill_is_taken_when_whole_and_dropped_when_cut(bool whole)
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
    public void A_reader_never_sees_a_half_written_file()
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
    public void A_save_handed_to_the_writer_keeps_the_list_as_it_was_when_handed()
    {
        var storage = new GameEventStorage(_dir);
        var events = Samples(3);
        storage.SaveEventsInBackground(events);
        events.Clear();
        storage.Flush();

        Assert.Equal(3, new GameEventStorage(_dir).GetSavedEvents().Count);
    }

    private string JournalPath => Path.Combine(_dir, GameEventStorage.JournalFileName);

    private static StoredEvent Kept(int i) => new(Guid.NewGuid(), Sample(i));

    private static string[] Ids(IEnumerable<StoredEvent> events) => events.Select(e => e.Id.ToString()).ToArray();

    // Nobody calls Flush here: the record must reach the disk by the writer's own doing, whether it
    // sleeps until woken, has ended, or was closed.
    [Theory]
    [InlineData("asleep")]
    [InlineData("ended")]
    [InlineData("closed")]
    public void A_record_reaches_the_disk_by_itself_whatever_the_writer_is_doing(string writer)
    {
        var storage = new GameEventStorage(_dir);
        if (writer == "ended")
            storage.SetWriterIdleEnd(0);
        var first = Kept(1);
        storage.Append(first);
        WaitOnDisk(first);

        if (writer == "closed")
            storage.Close();
        var expected = writer switch
        {
            "asleep" => (Running: true, Asleep: true),
            _ => (Running: false, Asleep: false),
        };
        Assert.True(SpinWait.SpinUntil(() => storage.WriterState == expected, TimeSpan.FromSeconds(5)), "The writer is " + storage.WriterState);

        var second = Kept(2);
        storage.Append(second);
        WaitOnDisk(second);
        Assert.Equal(Ids(new[] { first, second }), Ids(new GameEventStorage(_dir).LoadStoredEvents()));
    }

    // Read by another storage of the same folder, which flushes only its own writer.
    private void WaitOnDisk(StoredEvent stored) =>
        Assert.True(
            SpinWait.SpinUntil(() => new GameEventStorage(_dir).LoadStoredEvents().Any(e => e.Id == stored.Id), TimeSpan.FromSeconds(10)),
            "The record never reached the disk");

    [Fact]
    public void The_journal_keeps_each_event_taken_and_forgets_each_one_removed_until_the_list_is_rewritten()
    {
        var storage = new GameEventStorage(_dir);
        var events = Enumerable.Range(0, 4).Select(Kept).ToList();
        foreach (var e in events)
            storage.Append(e);
        storage.Remove(events[1].Id);
        storage.Flush();

        // Appends only: the list was never written, the journal holds it all.
        Assert.False(File.Exists(FilePath));
        var back = new GameEventStorage(_dir).LoadStoredEvents();
        Assert.Equal(Ids(new[] { events[0], events[2], events[3] }), Ids(back));
        Assert.Equal(new[] { events[0], events[2], events[3] }.Select(e => Event.ToJson(e.Event)), back.Select(e => Event.ToJson(e.Event)));

        storage.Rewrite(back);
        storage.Flush();
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(JournalPath));
        Assert.Equal(Ids(back), Ids(new GameEventStorage(_dir).LoadStoredEvents()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    public void A_record_cut_by_a_kill_is_dropped_and_later_records_follow_the_whole_ones(int cut)
    {
        var storage = new GameEventStorage(_dir);
        var events = Enumerable.Range(0, 3).Select(Kept).ToList();
        foreach (var e in events)
            storage.Append(e);
        storage.Flush();
        var whole = File.ReadAllBytes(JournalPath);
        // What a kill in the middle of the next append leaves.
        var next = new GameEventStorage(Path.Combine(_dir, "next"));
        next.Append(Kept(9));
        next.Flush();
        var record = File.ReadAllBytes(Path.Combine(_dir, "next", GameEventStorage.JournalFileName));
        File.WriteAllBytes(JournalPath, whole.Concat(record[..^cut]).ToArray());

        var restarted = new GameEventStorage(_dir);
        Assert.Equal(Ids(events), Ids(restarted.LoadStoredEvents()));
        var later = Kept(3);
        restarted.Append(later);
        restarted.Flush();

        Assert.Equal(Ids(events.Append(later)), Ids(new GameEventStorage(_dir).LoadStoredEvents()));
        Assert.Empty(Directory.GetFiles(_dir, "*.unreadable-*"));
    }

    [Fact]
    public void A_journal_left_behind_by_a_kill_after_the_list_was_rewritten_changes_nothing()
    {
        var storage = new GameEventStorage(_dir);
        var events = Enumerable.Range(0, 3).Select(Kept).ToList();
        foreach (var e in events)
            storage.Append(e);
        storage.Remove(events[0].Id);
        storage.Flush();
        var journal = File.ReadAllBytes(JournalPath);
        storage.Rewrite(events.Skip(1).ToList());
        storage.Flush();
        // A kill between the list's rename and the journal's removal.
        File.WriteAllBytes(JournalPath, journal);

        Assert.Equal(Ids(events.Skip(1)), Ids(new GameEventStorage(_dir).LoadStoredEvents()));
    }

    // Files and journals of earlier versions: the fields one by one, a version 1 list without ids.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void Files_of_earlier_versions_load_with_their_ids_or_new_ones(int version, bool journalBeside)
    {
        var ids = new[] { Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid() };
        // Tag, version, count, then each event (its id from version 2 on); an FNV-1a checksum last.
        var list = Checksummed(writer =>
        {
            writer.Write(0x56454244u);
            writer.Write(version);
            writer.Write(2);
            for (var i = 0; i < 2; i++)
            {
                if (version > 1)
                    writer.Write(ids[i].ToByteArray());
                WriteOldFields(writer, i);
            }
        });
        File.WriteAllBytes(FilePath, list);
        if (journalBeside)
        {
            // A record adding the third event and one removing the first, as version 2 wrote them.
            var journal = new MemoryStream();
            journal.Write(OldRecord(1, ids[2], writer => WriteOldFields(writer, 2)));
            journal.Write(OldRecord(2, ids[0], _ => { }));
            File.WriteAllBytes(JournalPath, journal.ToArray());
        }

        var back = new GameEventStorage(_dir).LoadStoredEvents();

        var kept = journalBeside ? new[] { 1, 2 } : new[] { 0, 1 };
        var expected = kept.Select(i => "{\"event_type\":\"old_" + i + "\",\"value\":\"{}\",\"online\":false,\"local_ts_millis\":" + (1767225600123L + i) + "}");
        Assert.Equal(expected, back.Select(e => Event.ToJson(e.Event)));
        Assert.Equal(kept.Select(i => "old_" + i), back.Select(e => e.EventType));
        if (version > 1)
            Assert.Equal(journalBeside ? new[] { ids[1], ids[2] } : ids[..2], back.Select(e => e.Id));
        Assert.Equal(2, back.Select(e => e.Id).Distinct().Count());
        Assert.DoesNotContain(Guid.Empty, back.Select(e => e.Id));

        // Written again in the current form, the same events and ids come back.
        var storage = new GameEventStorage(_dir);
        storage.Rewrite(back);
        storage.Flush();
        var again = new GameEventStorage(_dir).LoadStoredEvents();
        Assert.Equal(back.Select(e => e.Id), again.Select(e => e.Id));
        Assert.Equal(expected, again.Select(e => Event.ToJson(e.Event)));
        Assert.False(File.Exists(JournalPath));
    }

    private static void WriteOldFields(BinaryWriter writer, int i)
    {
        writer.Write(2);
        writer.Write("event_type");
        writer.Write("old_" + i);
        writer.Write("value");
        writer.Write("{}");
        writer.Write(1);
        writer.Write("online");
        writer.Write(false);
        writer.Write(1);
        writer.Write("local_ts_millis");
        writer.Write(1767225600123L + i);
    }

    private static byte[] Checksummed(Action<BinaryWriter> write)
    {
        using var body = new MemoryStream();
        using (var writer = new BinaryWriter(body, new System.Text.UTF8Encoding(false), leaveOpen: true))
        {
            write(writer);
            writer.Flush();
            writer.Write(Fnv(body.ToArray()));
        }

        return body.ToArray();
    }

    // Its length, its kind and id and body, then the low half of their FNV-1a checksum.
    private static byte[] OldRecord(byte kind, Guid id, Action<BinaryWriter> body)
    {
        using var content = new MemoryStream();
        using (var writer = new BinaryWriter(content, new System.Text.UTF8Encoding(false), leaveOpen: true))
        {
            writer.Write(kind);
            writer.Write(id.ToByteArray());
            body(writer);
        }

        var bytes = content.ToArray();
        using var record = new MemoryStream();
        using (var writer = new BinaryWriter(record))
        {
            writer.Write(bytes.Length);
            writer.Write(bytes);
            writer.Write((uint)Fnv(bytes));
        }

        return record.ToArray();
    }

    private static ulong Fnv(byte[] bytes)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in bytes)
            hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }
}
