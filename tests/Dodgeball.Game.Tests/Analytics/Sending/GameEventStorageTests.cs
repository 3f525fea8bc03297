/*
 * Checks that stored events survive restarts, kills and damage, by writing files through
 * GameEventStorage or byte by byte and reading them with a new storage of the same folder. Events
 * live in a list file plus numbered journals: Append and Remove add records to the current
 * journal, and Rewrite or the background writer folds journals into the list. A load takes the
 * list first and then the journals in order of their numbers. Flush waits for the background
 * writer, so tests call it before looking at the list file, while journal records are read without
 * it. Helpers at the end produce files of earlier versions by hand.
 */
using Dodgeball.Analytics;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Logging;

namespace Dodgeball.Game.Tests.Analytics.Sending;

/// <summary>
/// xUnit makes a new instance for each test case, so each case gets its own folder, created in the
/// constructor and deleted in Dispose.
/// </summary>
public sealed class GameEventStorageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dodgeball-storage-" + Guid.NewGuid().ToString("N"));

    public GameEventStorageTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => SenderApp.TryDelete(_dir);

    private string FilePath => Path.Combine(_dir, GameEventStorage.FileName);

    /// <summary>
    /// The same number always gives the same event, so lists can be compared by content. Quotes, a
    /// line break, a letter outside ASCII and a negative timestamp are there to catch errors in
    /// escaping, encoding or sign; the online flag is true for even numbers.
    /// </summary>
    private static Event Sample(int i) =>
        new Event.Builder("event_" + i, "{\"say\":\"hi \\\"there\\\"\",\"line\":\"a\nb\",\"é\":" + i + "}")
            .Put("installation_id", "3f2c9a1e-7b4d-4e8a-9c61-0d5e2f7a8b90")
            .Put("online", i % 2 == 0)
            .Put("local_ts_millis", -1767225600123L + i)
            .Build();

    private static List<Event> Samples(int count) => Enumerable.Range(0, count).Select(Sample).ToList();

    /// <summary>
    /// Reads through a second storage, so that the events must come from disk. A missing file
    /// counts as an empty list, and saving no events leaves a valid file with none.
    /// </summary>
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
        // Nothing but the list remains: no side file is left after the saves.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(_dir));
    }

    public static TheoryData<string> Damages => new() { "cut in half", "cut by one byte", "empty", "one byte changed", "not ours" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void An_unreadable_file_is_moved_aside_with_an_error_and_the_sender_starts_with_no_stored_events(string damage)
    {
        // Forty events make the file long enough for the cut at half and the change at a third of
        // its length to lie well inside it.
        new GameEventStorage(_dir).SaveEvents(Samples(40));
        var good = File.ReadAllBytes(FilePath);
        // The one-byte cut and the changed byte leave a file that looks almost whole, so size or a
        // valid beginning is not enough to accept it. The last case is sound JSON but not in the
        // storage's form.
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
        // The damaged bytes are kept unchanged under the new name, so nothing is lost for a later
        // look.
        Assert.Equal(bad, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// Flipping one bit with XOR is certain to give a different byte, whatever stood there; setting
    /// a fixed value might not. The copy leaves the good bytes as they were.
    /// </summary>
    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x20;
        return copy;
    }

    /// <summary>
    /// A save writes a side file and renames it over the list. A whole side file is newer than the
    /// list and wins with its 5 events; one short of its last 7 bytes is discarded and the list's 2
    /// events stay.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_left_beside_by_a_kill_is_taken_when_whole_and_dropped_when_cut(bool whole)
    {
        var storage = new GameEventStorage(_dir);
        storage.SaveEvents(Samples(2));
        // What a kill between the side file's write and its rename leaves.
        var newer = Path.Combine(_dir, "newer");
        // Built by a storage in a folder of its own, so its bytes are those of a real save.
        new GameEventStorage(newer).SaveEvents(Samples(5));
        var side = File.ReadAllBytes(Path.Combine(newer, GameEventStorage.FileName));
        File.WriteAllBytes(FilePath + ".tmp", whole ? side : side[..^7]);

        var events = new GameEventStorage(_dir).GetSavedEvents();

        Assert.Equal(whole ? 5 : 2, events.Count);
        Assert.False(File.Exists(FilePath + ".tmp"));
        // A cut side file is an expected result of a kill, so it is removed and not set aside as
        // damaged.
        Assert.Empty(Directory.GetFiles(_dir, "*.unreadable-*"));
    }

    /// <summary>
    /// One thread reads the file without pause while 300 saves replace it. A list must appear under
    /// its final name only when complete; writing in place would show as a missing, locked or
    /// unreadable file.
    /// </summary>
    [Fact]
    public void A_reader_never_sees_a_half_written_file()
    {
        var storage = new GameEventStorage(_dir);
        // Very different sizes in turn, so that a short list written over a long one, or the
        // reverse, would leave a mix that the check refuses.
        var lists = new[] { Samples(500), Samples(1), Samples(250), Samples(0), Samples(77) };
        // Saved before the reader starts, since a missing file counts as a failure.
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
            // Every tenth save is made on this thread, and as 10 is a multiple of 5 it is the list
            // of 500 each time. The others go to the background writer, so both ways of saving run
            // against each other.
            if (i % 10 == 0)
                storage.SaveEvents(lists[i % lists.Length]);
            else
                storage.SaveEventsInBackground(lists[i % lists.Length]);
            // Short pauses let the writer catch up at times, so that not all background saves pile
            // up.
            if (i % 7 == 0)
                Thread.Sleep(1);
        }

        storage.SaveEventsInBackground(lists[4]);
        // After the flush the last list handed over, the one with 77 events, must be the one on
        // disk: no earlier save may land after it.
        storage.Flush();
        stop.Cancel();
        // The failures and the read count are shared without a lock, so they may be looked at only
        // once the reader has ended.
        reader.Join();

        Assert.Empty(failures);
        // Guards against a pass in which the reader never got to run.
        Assert.True(reads > 0);
        Assert.Equal(lists[4].Select(Event.ToJson), new GameEventStorage(_dir).GetSavedEvents().Select(Event.ToJson));
    }

    /// <summary>
    /// The caller may go on changing its list right after the call. If the writer kept the
    /// reference it would save the cleared list and 0 events would come back.
    /// </summary>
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

    /// <summary>
    /// The single appended journal of earlier versions. Current journals are numbered and get their
    /// paths from MappedJournalPath.
    /// </summary>
    private string JournalPath => Path.Combine(_dir, GameEventStorage.JournalFileName);

    /// <summary>
    /// A new id on each call, so two events from the same number have equal content but count as
    /// different events.
    /// </summary>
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
        // An idle time of 0 makes the writer end as soon as it has nothing to do.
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
        // Polled, as the writer reaches its state on its own thread; the second record is appended
        // only when that state is certain.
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

    /// <summary>
    /// Of four events the second is removed, which adds a record and erases nothing. Reading
    /// replays the records and gives the first, third and fourth in their order.
    /// </summary>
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

        // The rewritten list takes over what the journal held, and only then may the journal go;
        // the ids must stay the same through the move.
        storage.Rewrite(back);
        storage.Flush();
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(storage.MappedJournalPath(1)));
        Assert.Equal(Ids(back), Ids(new GameEventStorage(_dir).LoadStoredEvents()));
    }

    // A kill in the middle of a record: a mapped journal keeps what was stored and zeros after it; an
    // appended journal of earlier versions ends where the write stopped.
    public static TheoryData<string, string> Cuts => new()
    {
        { "mapped", "seal missing" },
        { "mapped", "half of the event" },
        { "mapped", "only its length" },
        { "mapped", "file cut in the record" },
        { "appended", "seal missing" },
        { "appended", "half of the event" },
        { "appended", "only its length" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_record_cut_by_a_kill_is_skipped_and_later_records_still_count(string journal, string cut)
    {
        var events = Enumerable.Range(0, 4).Select(Kept).ToList();
        var whole = journal == "mapped" ? Committed(MappedJournalOf(events)) : AppendedJournalOf(events);
        var lastRecord = StoredEventsFormat.RecordBytes(events[3].Json.Length);
        // Only the last of the four records is damaged, so the three before it must come back
        // untouched.
        var recordStart = whole.Length - lastRecord;
        // The bytes of the last record that survive. If it were 300 bytes long, the three cuts
        // would keep 296, 150 and 4; the 4 are its length alone, which promises content that never
        // arrived.
        var kept = cut switch
        {
            "seal missing" => lastRecord - 4,
            "half of the event" => lastRecord / 2,
            _ => 4,
        };
        byte[] damaged;
        if (journal == "appended")
        {
            damaged = whole[..(recordStart + kept)];
        }
        else if (cut == "file cut in the record")
        {
            // Here the file itself ends inside the record, unlike the other mapped cases, where
            // zeros follow; the value of "kept" is not used.
            damaged = whole[..(recordStart + lastRecord / 2)];
        }
        else
        {
            // First a tail of zeros as in a mapped file with room left, then the lost part of the
            // last record is cleared. The file keeps its full length, so only the content can tell
            // that the record is incomplete.
            damaged = whole.Concat(new byte[100]).ToArray();
            Array.Clear(damaged, recordStart + kept, lastRecord - kept);
        }

        File.WriteAllBytes(journal == "mapped" ? new GameEventStorage(_dir).MappedJournalPath(1) : JournalPath, damaged);

        var restarted = new GameEventStorage(_dir);
        Assert.Equal(Ids(events.Take(3)), Ids(restarted.LoadStoredEvents()));
        // A restart has to be able to write on after the damage, and its record must not be hidden
        // behind the cut one.
        var later = Kept(5);
        restarted.Append(later);
        Assert.Equal(Ids(events.Take(3).Append(later)), Ids(new GameEventStorage(_dir).LoadStoredEvents()));

        // Folded into the list, the journals go and the same events stay.
        restarted.Rewrite(restarted.LoadStoredEvents());
        restarted.Flush();
        Assert.Equal(Ids(events.Take(3).Append(later)), Ids(new GameEventStorage(_dir).LoadStoredEvents()));
        Assert.False(File.Exists(JournalPath));
        Assert.False(File.Exists(restarted.MappedJournalPath(1)));
        // A cut record is the normal mark of a kill, so the journal is not treated as an
        // unreadable file.
        Assert.Empty(Directory.GetFiles(_dir, "*.unreadable-*"));
    }

    // The header and the whole records of a mapped journal, without its zero tail.
    private static byte[] Committed(byte[] journal)
    {
        var at = StoredEventsFormat.JournalHeaderBytes;
        // Steps from record to record by their lengths and stops at a length of zero, where the
        // unused space begins. The bounds test comes first so that a completely full journal does
        // not read past its end.
        while (at + 4 <= journal.Length && BitConverter.ToInt32(journal, at) > 0)
            at += StoredEventsFormat.RecordLength(journal.AsSpan(at));
        return journal[..at];
    }

    // The bytes of the first mapped journal of a fresh folder after these records.
    private static byte[] MappedJournalOf(IEnumerable<StoredEvent> events, Guid? removed = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dodgeball-journal-" + Guid.NewGuid().ToString("N"));
        try
        {
            var storage = new GameEventStorage(folder);
            foreach (var e in events)
                storage.Append(e);
            if (removed is { } id)
                storage.Remove(id);
            // Read without a flush, relying on records being in the file when the call returns;
            // the storage is closed afterwards so that the folder can be deleted.
            var bytes = File.ReadAllBytes(storage.MappedJournalPath(1));
            storage.Close();
            return bytes;
        }
        finally
        {
            SenderApp.TryDelete(folder);
        }
    }

    /// <summary>
    /// Kind 4 carries the event's JSON as raw bytes. Writing a byte array adds no length in front,
    /// so the record's own length is the only one.
    /// </summary>
    private static byte[] AppendedJournalOf(IEnumerable<StoredEvent> events) =>
        events.SelectMany(e => OldRecord(4, e.Id, writer => writer.Write(e.Json.ToArray()))).ToArray();

    // Nothing waits for a writer: the record is in the file when the call returns, as a kill right
    // then would find it, also when it is the one that fills a journal.
    [Theory]
    [InlineData("added")]
    [InlineData("removed")]
    [InlineData("added past a full journal")]
    public void A_record_is_in_the_file_when_the_call_returns(string record)
    {
        var storage = new GameEventStorage(_dir);
        storage.SetWriterIdleEnd(0);
        var events = Enumerable.Range(0, 3).Select(Kept).ToList();
        // A separate list, so that changing what is expected does not change the events being
        // stored.
        var expected = events.ToList();
        if (record == "added past a full journal")
        {
            // Room for the header and two records of the first event's size, so three cannot fit
            // and at least one must go on in the next journal.
            storage.SetJournalSize(StoredEventsFormat.JournalHeaderBytes + 2 * StoredEventsFormat.RecordBytes(events[0].Json.Length), 0);
            foreach (var e in events)
                storage.Append(e);
        }
        else
        {
            foreach (var e in events)
                storage.Append(e);
            // Whatever the writer did meanwhile (here it ended at once).
            Assert.True(SpinWait.SpinUntil(() => !storage.WriterState.Running, TimeSpan.FromSeconds(5)));
            if (record == "removed")
            {
                storage.Remove(events[1].Id);
                expected.RemoveAt(1);
            }
            else
            {
                var last = Kept(3);
                storage.Append(last);
                expected.Add(last);
            }
        }

        // With "removed" this expects events 0 and 2, with "added" events 0 to 3; in neither case
        // has Flush been called.
        Assert.Equal(Ids(expected), Ids(ReadWithoutTheWriter()));
    }

    // What a second storage of the folder reads, as the next start after a kill would.
    private List<StoredEvent> ReadWithoutTheWriter() => new GameEventStorage(_dir).LoadStoredEvents();

    // Where a kill can land while the current journal is swapped for the next and folded: what is on
    // disk at each step, and what a start reads from it.
    public static TheoryData<string> FoldSteps => new(FoldStepNames);

    /// <summary>
    /// The order is the order of the steps, as the test uses the position in this array to decide
    /// which files exist.
    /// </summary>
    private static readonly string[] FoldStepNames =
    {
        "before", "next journal made", "records in the next", "side file written", "list renamed", "folded journal deleted",
    };

    [Theory]
    [MemberData(nameof(FoldSteps))]
    public void Journals_are_read_in_order_whatever_step_of_a_fold_a_kill_cut(string step)
    {
        // The first journal adds events 0 to 3 and removes 1, which leaves 0, 2 and 3; the list is
        // its folded form. The second adds 4 and removes 0, so it can undo something that only the
        // first journal or the list contains.
        var events = Enumerable.Range(0, 5).Select(Kept).ToList();
        var first = MappedJournalOf(events.Take(4), removed: events[1].Id);
        var second = MappedJournalOf(new[] { events[4] }, removed: events[0].Id);
        var list = ListOf(new[] { events[0], events[2], events[3] });
        var at = Array.IndexOf(FoldStepNames, step);
        var paths = new GameEventStorage(_dir);
        // The first journal exists up to step 4 and is gone at step 5, when the list alone carries
        // its events.
        if (at < 5)
            File.WriteAllBytes(paths.MappedJournalPath(1), first);
        // A journal just made has a header and zeros only, and must read as holding no records.
        if (at == 1)
            File.WriteAllBytes(paths.MappedJournalPath(2), first[..StoredEventsFormat.JournalHeaderBytes].Concat(new byte[4096]).ToArray());
        if (at >= 2)
            File.WriteAllBytes(paths.MappedJournalPath(2), second);
        if (at == 3)
            File.WriteAllBytes(FilePath + ".tmp", list);
        // At step 4 the list and the first journal hold the same events, so a reader that simply
        // added both would return them twice.
        if (at >= 4)
            File.WriteAllBytes(FilePath, list);

        var back = new GameEventStorage(_dir).LoadStoredEvents();

        // Before step 2 the second journal has no records, so 0, 2 and 3 are expected. From then
        // on its removal and addition count, which gives 2, 3 and 4 whether the older events come
        // from a journal, the side file or the list.
        var expected = at < 2 ? new[] { events[0], events[2], events[3] } : new[] { events[2], events[3], events[4] };
        Assert.Equal(Ids(expected), Ids(back));
        Assert.Equal(expected.Select(e => Event.ToJson(e.Event)), back.Select(e => Event.ToJson(e.Event)));

        // The next start folds all it found into its list; the journals of the killed run go.
        var next = new GameEventStorage(_dir);
        next.Rewrite(next.LoadStoredEvents());
        var taken = Kept(9);
        next.Append(taken);
        next.Flush();
        // Numbers may be taken again once their journals are gone: told by their bytes.
        foreach (var left in Directory.GetFiles(_dir, GameEventStorage.MappedJournalPrefix + "*"))
        {
            var bytes = File.ReadAllBytes(left);
            Assert.False(bytes.SequenceEqual(first) || bytes.SequenceEqual(second), Path.GetFileName(left) + " of the killed run was left behind");
        }
        Assert.Equal(Ids(expected.Append(taken)), Ids(new GameEventStorage(_dir).LoadStoredEvents()));
    }

    // A start removes the journals of the run before once its list holds them, and cleans up what that
    // run left half made below its own numbers: its own journals must never take such a number.
    [Fact]
    public void A_start_numbers_its_journals_after_those_it_found_even_once_they_are_removed()
    {
        var earlier = Kept(1);
        var paths = new GameEventStorage(_dir);
        File.WriteAllBytes(paths.MappedJournalPath(3), MappedJournalOf(new[] { earlier }));

        var next = new GameEventStorage(_dir);
        next.Rewrite(next.LoadStoredEvents());
        next.Flush();
        Assert.False(File.Exists(paths.MappedJournalPath(3)));
        var taken = Kept(2);
        next.Append(taken);

        Assert.True(File.Exists(paths.MappedJournalPath(4)), string.Join(", ", Directory.GetFiles(_dir).Select(Path.GetFileName)));
        // One event now comes from the rewritten list and the other from journal 4.
        Assert.Equal(Ids(new[] { earlier, taken }), Ids(ReadWithoutTheWriter()));
    }

    /// <summary>
    /// Gives the bytes of a real list file, made in a scratch folder. The flush has to come before
    /// the read so that the writer has finished the file.
    /// </summary>
    private static byte[] ListOf(IReadOnlyList<StoredEvent> events)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dodgeball-list-" + Guid.NewGuid().ToString("N"));
        try
        {
            var storage = new GameEventStorage(folder);
            storage.Rewrite(events);
            storage.Flush();
            return File.ReadAllBytes(Path.Combine(folder, GameEventStorage.FileName));
        }
        finally
        {
            SenderApp.TryDelete(folder);
        }
    }

    // Journals fill up or grow past the fold size: records go on in the next one, none is lost, and the
    // writer folds the full ones into the list by itself.
    [Theory]
    [InlineData("small journals", 600, 100)]
    [InlineData("an event larger than a journal", 60, 20_000)]
    [InlineData("past the fold size", 1200, 300)]
    public void Records_go_on_in_the_next_journal_and_full_ones_are_folded(string journals, int count, int valueLength)
    {
        var storage = new GameEventStorage(_dir);
        // Small journals of 8 KB fill up or are outgrown by a single event; the last case keeps
        // the ordinary capacity, so that the 4096 given below comes into play before a journal is
        // full.
        var capacity = journals == "past the fold size" ? GameEventStorage.JournalCapacityBytes : 8 * 1024;
        storage.SetJournalSize(capacity, 4096);
        // First the journals as they fill, in the order of their generations.
        storage.HoldFolds(true);
        var events = Enumerable.Range(0, count)
            .Select(i => new StoredEvent(Guid.NewGuid(), new Event.Builder("event_" + i, new string('v', valueLength)).Build()))
            .ToList();
        var kept = new List<StoredEvent>();
        for (var i = 0; i < events.Count; i++)
        {
            storage.Append(events[i]);
            kept.Add(events[i]);
            // After every third event the oldest one left is removed, so two thirds stay: 400 of
            // 600, 40 of 60 and 800 of 1200. Removals often concern an event in an earlier journal
            // than the one being written.
            if (i % 3 == 2)
            {
                storage.Remove(kept[0].Id);
                kept.RemoveAt(0);
            }
        }

        // Folding is still held back, so this reads a long row of journals and depends on their
        // being taken in the right order.
        Assert.Equal(Ids(kept), Ids(ReadWithoutTheWriter()));
        var recordBytes = StoredEventsFormat.RecordBytes(events[0].Json.Length);
        // The kept records alone need at least this many journals. With 100-character values, 400
        // events hold 40,000 bytes of value text, more than four journals of 8192 bytes. An event
        // larger than a journal is counted as filling one by itself, hence the larger of the two
        // sizes.
        Assert.True(
            Directory.GetFiles(_dir, GameEventStorage.MappedJournalPrefix + "*").Length > kept.Count * recordBytes / Math.Max(capacity, recordBytes),
            "The records never went on in later journals");
        storage.HoldFolds(false);
        // Nobody asks: the writer folds on its own looks.
        // At most the current journal and those made ahead stay.
        Assert.True(
            SpinWait.SpinUntil(
                () => File.Exists(FilePath) && !File.Exists(storage.MappedJournalPath(1))
                    && Directory.GetFiles(_dir, GameEventStorage.MappedJournalPrefix + "*").Length <= 1 + GameEventStorage.SpareJournals,
                TimeSpan.FromSeconds(10)),
            "The full journals were never folded: " + string.Join(", ", Directory.GetFiles(_dir).Select(Path.GetFileName)));
        // Folding has moved events from journals to the list, but the events and their order must
        // be the same as before.
        Assert.Equal(Ids(kept), Ids(ReadWithoutTheWriter()));
        // Read directly in the list's form, to show that the events were really moved there and do
        // not come from journals still lying about.
        Assert.True(StoredEventsFormat.TryRead(File.ReadAllBytes(FilePath), out var listed, out var reason), reason);
        Assert.NotEmpty(listed);
    }

    /// <summary>
    /// The old journal adds events 0 to 2 and removes 0, while the list already holds 1 and 2.
    /// Replaying it over the list must neither double 1 and 2 nor bring 0 back.
    /// </summary>
    [Fact]
    public void A_journal_left_behind_by_a_kill_after_the_list_was_rewritten_changes_nothing()
    {
        var storage = new GameEventStorage(_dir);
        var events = Enumerable.Range(0, 3).Select(Kept).ToList();
        foreach (var e in events)
            storage.Append(e);
        storage.Remove(events[0].Id);
        // Copied before the rewrite deletes it, so that it can be put back as a kill would have
        // left it.
        var journal = File.ReadAllBytes(storage.MappedJournalPath(1));
        storage.Rewrite(events.Skip(1).ToList());
        storage.Flush();
        Assert.False(File.Exists(storage.MappedJournalPath(1)));
        // A kill between the list's rename and the journal's removal.
        File.WriteAllBytes(storage.MappedJournalPath(1), journal);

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

        // The list holds events 0 and 1. The journal adds 2 and removes 0, which leaves 1 and 2,
        // so two events come back in each case.
        var kept = journalBeside ? new[] { 1, 2 } : new[] { 0, 1 };
        var expected = kept.Select(i => "{\"event_type\":\"old_" + i + "\",\"value\":\"{}\",\"online\":false,\"local_ts_millis\":" + (1767225600123L + i) + "}");
        Assert.Equal(expected, back.Select(e => Event.ToJson(e.Event)));
        Assert.Equal(kept.Select(i => "old_" + i), back.Select(e => e.EventType));
        // Version 1 has no ids to compare with. Its events get new ones, which the next two checks
        // require to be distinct and not empty.
        if (version > 1)
            Assert.Equal(journalBeside ? new[] { ids[1], ids[2] } : ids[..2], back.Select(e => e.Id));
        Assert.Equal(2, back.Select(e => e.Id).Distinct().Count());
        Assert.DoesNotContain(Guid.Empty, back.Select(e => e.Id));

        // Written again in the current form, the same events and ids come back.
        var storage = new GameEventStorage(_dir);
        // This storage has not loaded anything itself; rewriting must still replace the old list
        // and remove the old journal. It also makes the ids given to version 1 events lasting.
        storage.Rewrite(back);
        storage.Flush();
        var again = new GameEventStorage(_dir).LoadStoredEvents();
        Assert.Equal(back.Select(e => e.Id), again.Select(e => e.Id));
        Assert.Equal(expected, again.Select(e => Event.ToJson(e.Event)));
        Assert.False(File.Exists(JournalPath));
    }

    /// <summary>
    /// One group for each kind of field, texts, booleans and then numbers, each led by its count.
    /// BinaryWriter puts a length before each text, and the order must match the JSON expected by
    /// the caller.
    /// </summary>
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
            // Flushed so that the checksum covers all that was written; its own 8 bytes are added
            // after it is computed and are not part of it.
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

        // The length counts kind, id and body, but neither itself nor the checksum. A removal has
        // no body: 1 + 16 = 17 is written as its length, and the record takes 4 + 17 + 4 = 25
        // bytes.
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

    /// <summary>
    /// XOR first and then multiply, which is what makes it FNV-1a; the other order gives different
    /// sums and the old files would be refused. The product is meant to wrap at 64 bits, and no
    /// bytes at all give the starting value.
    /// </summary>
    private static ulong Fnv(byte[] bytes)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in bytes)
            hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }
}
