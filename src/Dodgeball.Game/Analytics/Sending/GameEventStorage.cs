using System.Globalization;
using System.Text;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// Where the sender keeps every event until the collector has it, in the persistent data folder: the
/// stored-event file (a whole list, oldest first) and a journal beside it that records each event
/// added and each one removed since that list was written. A journal record is one small append, so an
/// event is on disk a moment after it is taken; the list is rewritten now and then and the journal
/// emptied. The list goes to a side file, synced, then renamed over the old one, so a kill at any moment
/// leaves either the old list or the new one; journal records carry event ids, so a record met again
/// after a kill changes nothing. A file that cannot be read is moved aside (never deleted) with an
/// error line, and the list starts empty.
/// </summary>
/// <remarks>
/// All writing happens on a writer thread of the storage's own (not the pool's, which a busy process
/// can starve): the main thread copies each record into a hand-over buffer and returns at once. Between
/// writes the writer sleeps, and the first record of a burst wakes it: a wake-up costs that call a
/// system call, but a writer that only looked now and then would leave a record off the disk for that
/// long, and a kill then would lose it. After a minute without a record its thread ends (starting a
/// thread costs the caller a millisecond or more). <see cref="Flush"/> waits for what was handed over, at exit;
/// <see cref="Close"/> also ends the thread.
/// </remarks>
public sealed class GameEventStorage
{
    public const string FileName = "event-storage-path-3.dat";
    public const string JournalFileName = "event-storage-path-3.journal";

    /// <summary>A file this large is not one of ours (500 events are far smaller); reading it is refused.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>A journal past this size is folded into the list.</summary>
    public const int JournalCompactBytes = 256 * 1024;

    /// <summary>How long after its last write the writer's thread ends (ms); the next record starts another.</summary>
    public const int WriterIdleEndMilliseconds = 60_000;

    private readonly object _gate = new();
    // One for every storage of the process: a reader must not see the list renamed and the journal not yet gone.
    private static readonly object _fileLock = new();
    private readonly ThreadStart _writeQueued;
    // Records handed over and not yet taken by the writer; the writer swaps it with the one it writes.
    private MemoryStream _queued = new(16 * 1024);
    private MemoryStream _writing = new(16 * 1024);
    private readonly MemoryStream _records = new(16 * 1024);
    private readonly MemoryStream _list = new(64 * 1024);
    // The writer's own copy of the content, and its spare entries for reuse.
    private List<StoredEvent> _mirror = new(GameEventSender.MaximumNumberOfEventsPersisted);
    private readonly Stack<StoredEvent> _spare = new();
    private bool _writerRunning;
    private bool _writerAsleep;
    private bool _closing;
    private int _idleEndMilliseconds = WriterIdleEndMilliseconds;
    private bool _applying;
    private bool _mirrorKnown;
    private bool _rewriteNeeded;
    private long _journalBytes;

    // Held open by the writer between appends; closed when the list replaces the journal.
    private FileStream? _journal;
    private string? _writeError;

    /// <summary>The files of the application running on this thread.</summary>
    public GameEventStorage()
        : this(Application.Current.PersistentDataPath)
    {
    }

    public GameEventStorage(string persistentDataPath)
    {
        Precondition.CheckNotNull(persistentDataPath);
        EventStorageFilePath = persistentDataPath + "/" + FileName;
        JournalFilePath = persistentDataPath + "/" + JournalFileName;
        _sideFilePath = EventStorageFilePath + ".tmp";
        _writeQueued = WriteQueued;
    }

    public string EventStorageFilePath { get; }

    /// <summary>A shorter thread life than the constant, for tests of the writer's states.</summary>
    internal void SetWriterIdleEnd(int idleEndMilliseconds)
    {
        lock (_gate)
            _idleEndMilliseconds = idleEndMilliseconds;
    }

    /// <summary>Whether the writer's thread is running, and whether it sleeps until a record wakes it.</summary>
    internal (bool Running, bool Asleep) WriterState
    {
        get
        {
            lock (_gate)
                return (_writerRunning, _writerAsleep);
        }
    }

    public string JournalFilePath { get; }

    private readonly string _sideFilePath;

    private string SideFilePath => _sideFilePath;

    /// <summary>The stored events, oldest first; an empty list when there is nothing or it cannot be read.</summary>
    public List<Event> GetSavedEvents()
    {
        var stored = LoadStoredEvents();
        var events = new List<Event>(stored.Count);
        for (var i = 0; i < stored.Count; i++)
            events.Add(stored[i].Event);
        return events;
    }

    /// <summary>
    /// The stored events with their ids, oldest first: the list, then the journal's records over it. A
    /// record cut by a kill is cut off the journal, so that later records follow whole ones.
    /// </summary>
    public List<StoredEvent> LoadStoredEvents()
    {
        Flush();
        lock (_fileLock)
        {
            var events = ReadList();
            ReplayJournal(events);
            return events;
        }
    }

    /// <summary>Replaces everything stored with <paramref name="events"/> (new ids) and waits until it is on disk.</summary>
    public void SaveEvents(IReadOnlyList<Event> events)
    {
        Rewrite(WithNewIds(Precondition.CheckNotNull(events)));
        Flush();
    }

    /// <summary>Hands a copy of <paramref name="events"/> to the writer as the whole content (new ids) and returns at once.</summary>
    public void SaveEventsInBackground(IReadOnlyList<Event> events) => Rewrite(WithNewIds(Precondition.CheckNotNull(events)));

    /// <summary>Hands over the whole content, as a copy, to be written as the list; the journal is emptied.</summary>
    public void Rewrite(IReadOnlyList<StoredEvent> events)
    {
        Precondition.CheckNotNull(events);
        string? error;
        lock (_gate)
        {
            StoredEventsFormat.AppendRecord(_queued, StoredEventsFormat.ClearRecord, Guid.Empty, default);
            for (var i = 0; i < events.Count; i++)
                StoredEventsFormat.AppendRecord(_queued, StoredEventsFormat.AddRecord, events[i].Id, events[i].Json);
            error = Handed();
        }

        if (error != null)
            Log.Error(error);
    }

    /// <summary>Records one event taken (a copy of its bytes); it is on disk a moment later.</summary>
    public void Append(StoredEvent stored)
    {
        Precondition.CheckNotNull(stored);
        string? error;
        lock (_gate)
        {
            StoredEventsFormat.AppendRecord(_queued, StoredEventsFormat.AddRecord, stored.Id, stored.Json);
            error = Handed();
        }

        if (error != null)
            Log.Error(error);
    }

    /// <summary>Records that the event with this id is no longer kept.</summary>
    public void Remove(Guid id)
    {
        string? error;
        lock (_gate)
        {
            StoredEventsFormat.AppendRecord(_queued, StoredEventsFormat.RemoveRecord, id, default);
            error = Handed();
        }

        if (error != null)
            Log.Error(error);
    }

    /// <summary>Waits until everything handed to the writer is on disk (or has failed, which is logged).</summary>
    public void Flush()
    {
        string? error;
        lock (_gate)
        {
            while (_queued.Length > 0 || _applying)
            {
                Monitor.PulseAll(_gate);
                Monitor.Wait(_gate);
            }
            error = TakeWriteError();
        }

        if (error != null)
            Log.Error(error);
    }

    /// <summary>Waits until everything handed over is on disk, then ends the writer's thread; a later record starts it again.</summary>
    public void Close()
    {
        Flush();
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }
    }

    // Under the gate, after a record was queued. A writer that is still writing takes it when done, so
    // a burst wakes it once; a sleeping one is woken at once, so that a kill a moment later loses nothing.
    private string? Handed()
    {
        _closing = false;
        if (!_writerRunning)
        {
            _writerRunning = true;
            // A thread of its own, not the pool's: a busy pool could hold a record off the disk for seconds.
            new Thread(_writeQueued) { IsBackground = true, Name = "Event journal" }.Start();
        }
        else if (_writerAsleep)
        {
            _writerAsleep = false;
            // All: a thread waiting in Flush shares the gate.
            Monitor.PulseAll(_gate);
        }

        return TakeWriteError();
    }

    private static List<StoredEvent> WithNewIds(IReadOnlyList<Event> events)
    {
        var stored = new List<StoredEvent>(events.Count);
        for (var i = 0; i < events.Count; i++)
            stored.Add(new StoredEvent(Guid.NewGuid(), Precondition.CheckNotNull(events[i])));
        return stored;
    }

    private string? TakeWriteError()
    {
        var error = _writeError;
        _writeError = null;
        return error;
    }

    private void WriteQueued()
    {
        var lastWrite = Environment.TickCount64;
        while (true)
        {
            lock (_gate)
            {
                while (_queued.Length == 0)
                {
                    var idle = Environment.TickCount64 - lastWrite;
                    if (_closing || idle >= _idleEndMilliseconds)
                    {
                        _writerRunning = false;
                        _writerAsleep = false;
                        Monitor.PulseAll(_gate);
                        return;
                    }

                    // The next record wakes it, once.
                    _writerAsleep = true;
                    Monitor.Wait(_gate, (int)(_idleEndMilliseconds - idle));
                    _writerAsleep = false;
                }

                (_queued, _writing) = (_writing, _queued);
                _applying = true;
            }

            var error = Apply(_writing);
            _writing.SetLength(0);
            lock (_gate)
            {
                _applying = false;
                // The log belongs to the main thread: the error is told there at its next call.
                if (error != null)
                    _writeError = error;
                Monitor.PulseAll(_gate);
            }

            lastWrite = Environment.TickCount64;
        }
    }

    // The records in order; the journal's share of a run of them goes out in one append.
    private string? Apply(MemoryStream handed)
    {
        var bytes = handed.GetBuffer().AsSpan(0, (int)handed.Length);
        if (!_mirrorKnown && StoredEventsFormat.RecordKind(bytes) != StoredEventsFormat.ClearRecord)
        {
            // The writer's own copy of the content starts from what is on disk.
            lock (_fileLock)
            {
                _mirror = ReadList();
                ReplayJournal(_mirror);
            }

            _mirrorKnown = true;
        }

        string? error = null;
        _records.SetLength(0);
        for (var at = 0; at < bytes.Length;)
        {
            var record = bytes.Slice(at, StoredEventsFormat.RecordLength(bytes[at..]));
            at += record.Length;
            var kind = StoredEventsFormat.RecordKind(record);
            if (kind == StoredEventsFormat.ClearRecord)
            {
                error = AppendRecords() ?? error;
                for (var i = 0; i < _mirror.Count; i++)
                    _spare.Push(_mirror[i]);
                _mirror.Clear();
                _mirrorKnown = true;
                _rewriteNeeded = true;
                continue;
            }

            var id = StoredEventsFormat.RecordId(record);
            var index = StoredEventsFormat.IndexOf(_mirror, id);
            if (kind == StoredEventsFormat.AddRecord && index < 0)
            {
                var copy = _spare.Count > 0 ? _spare.Pop() : new StoredEvent();
                copy.Set(id, StoredEventsFormat.RecordJson(record), null);
                _mirror.Add(copy);
            }
            else if (kind == StoredEventsFormat.RemoveRecord && index >= 0)
            {
                _spare.Push(_mirror[index]);
                _mirror.RemoveAt(index);
            }

            StoredEventsFormat.SealRecord(record);
            _records.Write(record);
        }

        if (_rewriteNeeded)
        {
            // The records belong to the content being written: the journal restarts empty.
            _records.SetLength(0);
        }

        error = AppendRecords() ?? error;
        if (_rewriteNeeded || _journalBytes > JournalCompactBytes)
        {
            var rewriteError = WriteList(_mirror);
            _rewriteNeeded = rewriteError != null;
            error = rewriteError ?? error;
        }

        return error;
    }

    private string? AppendRecords()
    {
        if (_records.Length == 0)
            return null;
        lock (_fileLock)
        {
            try
            {
                if (_journal == null)
                {
                    EnsureDirectory();
                    _journal = new FileStream(JournalFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
                }

                // Unbuffered: the bytes are with the system once this returns, so a kill of the game keeps them.
                _journal.Write(_records.GetBuffer(), 0, (int)_records.Length);
                _journalBytes = _journal.Position;
                return null;
            }
            catch (Exception e)
            {
                CloseJournal();
                // The content is still in memory: the next list written holds it.
                _rewriteNeeded = true;
                return "[GameEventStorage] Could not write the stored events to " + JournalFilePath + ": " + e.Message;
            }
            finally
            {
                _records.SetLength(0);
            }
        }
    }

    /// <summary>Writes the side file, syncs it, renames it over the list and empties the journal; answers an error line or null.</summary>
    private string? WriteList(IReadOnlyList<StoredEvent> events)
    {
        lock (_fileLock)
        {
            try
            {
                EnsureDirectory();
                StoredEventsFormat.WriteList(events, _list);
                using (var stream = new FileStream(SideFilePath, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                {
                    stream.Write(_list.GetBuffer(), 0, (int)_list.Length);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(SideFilePath, EventStorageFilePath, overwrite: true);
                // A kill before this leaves a journal whose records the new list already holds.
                CloseJournal();
                File.Delete(JournalFilePath);
                _journalBytes = 0;
                return null;
            }
            catch (Exception e)
            {
                // Also on the writer thread: nothing may escape, the events stay in memory for the next write.
                return "[GameEventStorage] Could not write the stored events to " + EventStorageFilePath + ": " + e.Message;
            }
        }
    }

    private void CloseJournal()
    {
        try
        {
            _journal?.Dispose();
        }
        catch (IOException)
        {
            // Its bytes were written unbuffered; closing adds nothing to lose.
        }

        _journal = null;
    }

    private void EnsureDirectory()
    {
        var directory = Path.GetDirectoryName(EventStorageFilePath);
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
    }

    private List<StoredEvent> ReadList()
    {
        RecoverSideFile();
        if (!File.Exists(EventStorageFilePath))
            return new List<StoredEvent>();
        string reason;
        try
        {
            var length = new FileInfo(EventStorageFilePath).Length;
            if (length > MaxFileBytes)
                reason = "larger than " + MaxFileBytes + " bytes";
            else if (StoredEventsFormat.TryRead(File.ReadAllBytes(EventStorageFilePath), out var events, out reason))
                return events;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }

        MoveAside(EventStorageFilePath, reason);
        return new List<StoredEvent>();
    }

    private void ReplayJournal(List<StoredEvent> events)
    {
        try
        {
            if (!File.Exists(JournalFilePath))
                return;
            if (new FileInfo(JournalFilePath).Length > MaxFileBytes)
            {
                MoveAside(JournalFilePath, "larger than " + MaxFileBytes + " bytes");
                return;
            }

            var bytes = File.ReadAllBytes(JournalFilePath);
            var whole = StoredEventsFormat.ReplayJournal(bytes, events);
            if (whole < bytes.Length)
            {
                // Only a kill in the middle of an append leaves this; later appends must follow whole records.
                using var journal = new FileStream(JournalFilePath, FileMode.Open, FileAccess.Write, FileShare.Read);
                journal.SetLength(whole);
            }

            _journalBytes = whole;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[GameEventStorage] The journal " + JournalFilePath + " could not be read (" + e.Message + "); only the list is taken");
        }
    }

    // A side file is left only by a kill between its write and its rename. Complete, it is the newest
    // list and takes the file's place; cut short, it is dropped and the file holds the previous list.
    private void RecoverSideFile()
    {
        try
        {
            if (!File.Exists(SideFilePath))
                return;
            if (new FileInfo(SideFilePath).Length <= MaxFileBytes && StoredEventsFormat.TryRead(File.ReadAllBytes(SideFilePath), out _, out _))
                File.Move(SideFilePath, EventStorageFilePath, overwrite: true);
            else
                File.Delete(SideFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[GameEventStorage] Could not tidy " + SideFilePath + ": " + e.Message);
        }
    }

    private static void MoveAside(string path, string reason)
    {
        var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error("[GameEventStorage] The stored events in " + path + " could not be read (" + reason + "); the file was moved to " + aside + " and the list starts empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[GameEventStorage] The stored events in " + path + " could not be read (" + reason + ") nor moved aside (" + e.Message + "); the list starts empty");
        }
    }
}
