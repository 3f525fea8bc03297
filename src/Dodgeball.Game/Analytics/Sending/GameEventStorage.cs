using System.Globalization;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// Where the sender keeps every event until the collector has it, in the persistent data folder: the
/// stored-event file (a whole list, oldest first) and journals beside it that record each event added
/// and each one removed since that list was written. A journal is a file mapped into memory: the
/// calling thread stores each record into it itself, which puts it in the file at once (a kill of the
/// game a moment later keeps it) without a system call, a wake-up or a wait for the disk. Journals are
/// numbered generations; now and then the current one is swapped for a fresh one and folded into the
/// list. The list goes to a side file, synced, then renamed over the old one, and only then are the
/// folded journals deleted, so a kill at any moment leaves the old list or the new one, and every
/// journal not yet in it; records carry event ids, so a record met again after a kill changes nothing.
/// The appended journal of earlier versions is still read and folded in. A file that cannot be read is
/// moved aside (never deleted) with an error line, and the list starts empty.
/// </summary>
/// <remarks>
/// A writer thread of the storage's own does everything slow, never waited for by a record: it makes
/// the next journal ahead of need, looks every <see cref="WriterLookMilliseconds"/> ms to fold a journal
/// past <see cref="JournalCompactBytes"/> and to make the pages ahead of the write position writable
/// (so a record does not wait for the kernel's first-store fault), and writes the list after a
/// <see cref="Rewrite"/>. After a minute without a record its thread ends; the next record starts it
/// again. Should no journal be made (a full disk), records wait in memory for the next list.
/// <see cref="Flush"/> waits until the writer has nothing left to do; <see cref="Close"/> also ends it.
/// </remarks>
public sealed class GameEventStorage
{
    public const string FileName = "event-storage-path-3.dat";

    /// <summary>The appended journal of earlier versions: read and folded into the list when found.</summary>
    public const string JournalFileName = "event-storage-path-3.journal";

    /// <summary>Mapped journals are named this, then their generation number.</summary>
    public const string MappedJournalPrefix = "event-storage-path-3.journal.";

    /// <summary>A file this large is not one of ours (500 events are far smaller); reading it is refused.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>A journal with more records than this is folded into the list.</summary>
    public const int JournalCompactBytes = 256 * 1024;

    /// <summary>The size of a mapped journal; a record that does not fit goes to the next one.</summary>
    public const int JournalCapacityBytes = 1024 * 1024;

    /// <summary>How often the writer looks at the journal without being asked (ms).</summary>
    public const int WriterLookMilliseconds = 100;

    /// <summary>How many journals the writer keeps made ahead of need.</summary>
    public const int SpareJournals = 2;

    /// <summary>How far ahead of the write position the writer keeps pages writable.</summary>
    public const int TouchAheadBytes = 64 * 1024;

    /// <summary>How long after its last record the writer's thread ends (ms); the next record starts another.</summary>
    public const int WriterIdleEndMilliseconds = 60_000;

    private readonly object _gate = new();
    // One for every storage of the process: a reader must not see the list renamed and the journal not yet gone.
    private static readonly object _fileLock = new();
    private readonly ThreadStart _runWriter;
    private readonly string _directory;
    private readonly string _sideFilePath;

    // Under the gate. The journal records go to.
    private MappedJournal? _current;
    // Made ahead, oldest generation first: two, so that records coming faster than a fold still find one.
    private readonly List<MappedJournal> _spares = new(SpareJournals);
    // Retired journals, saved contents and records kept in memory, for the writer in this order.
    private List<Work> _work = new();
    private List<Work> _folding = new();
    private long _nextGeneration;
    // The generation of the journal that last became current.
    private long _lastGeneration;
    private long _firstGeneration;
    private bool _noJournal;
    private bool _writerRunning;
    private bool _writerAsleep;
    private bool _closing;
    private bool _working;
    private bool _failing;
    private bool _holdFolds;
    private int _idleEndMilliseconds = WriterIdleEndMilliseconds;
    private int _capacity = JournalCapacityBytes;
    private int _touchAhead = TouchAheadBytes;
    private string? _writeError;

    // The writer's own: its copy of the content, spare entries for reuse, and what the next list replaces.
    private readonly List<StoredEvent> _mirror = new(GameEventSender.MaximumNumberOfEventsPersisted);
    private readonly Stack<StoredEvent> _spareEvents = new();
    private readonly MemoryStream _list = new(64 * 1024);
    private readonly List<MappedJournal> _folded = new();
    private bool _mirrorKnown;
    private bool _listBehind;
    private string? _lastListError;

    /// <summary>The files of the application running on this thread.</summary>
    public GameEventStorage()
        : this(Application.Current.PersistentDataPath)
    {
    }

    public GameEventStorage(string persistentDataPath)
    {
        Precondition.CheckNotNull(persistentDataPath);
        _directory = persistentDataPath;
        EventStorageFilePath = persistentDataPath + "/" + FileName;
        JournalFilePath = persistentDataPath + "/" + JournalFileName;
        _sideFilePath = EventStorageFilePath + ".tmp";
        _runWriter = RunWriter;
    }

    public string EventStorageFilePath { get; }

    /// <summary>The appended journal of earlier versions.</summary>
    public string JournalFilePath { get; }

    /// <summary>A shorter thread life than the constant, for tests of the writer's states.</summary>
    internal void SetWriterIdleEnd(int idleEndMilliseconds)
    {
        lock (_gate)
            _idleEndMilliseconds = idleEndMilliseconds;
    }

    /// <summary>The size of the journals made from now on, and how far ahead pages are made writable (0: not at all).</summary>
    internal void SetJournalSize(int capacity, int touchAhead)
    {
        lock (_gate)
        {
            _capacity = capacity;
            _touchAhead = touchAhead;
        }
    }

    /// <summary>Holds the writer's folds (journals then stay on disk as they are), for tests that read them.</summary>
    internal void HoldFolds(bool hold)
    {
        lock (_gate)
        {
            _holdFolds = hold;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Whether the writer's thread is running, and whether it waits for its next look.</summary>
    internal (bool Running, bool Asleep) WriterState
    {
        get
        {
            lock (_gate)
                return (_writerRunning, _writerAsleep);
        }
    }

    /// <summary>The path of the journal of that generation.</summary>
    public string MappedJournalPath(long generation) =>
        _directory + "/" + MappedJournalPrefix + generation.ToString(CultureInfo.InvariantCulture);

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
    /// The stored events with their ids, oldest first: the list, then the journals' records over it,
    /// oldest journal first. Reading a journal stops at a record cut by a kill; the next journal counts.
    /// </summary>
    public List<StoredEvent> LoadStoredEvents()
    {
        Flush();
        lock (_fileLock)
            return ReadAll(long.MaxValue);
    }

    /// <summary>Replaces everything stored with <paramref name="events"/> (new ids) and waits until it is on disk.</summary>
    public void SaveEvents(IReadOnlyList<Event> events)
    {
        Rewrite(WithNewIds(Precondition.CheckNotNull(events)));
        Flush();
    }

    /// <summary>Hands a copy of <paramref name="events"/> to the writer as the whole content (new ids) and returns at once.</summary>
    public void SaveEventsInBackground(IReadOnlyList<Event> events) => Rewrite(WithNewIds(Precondition.CheckNotNull(events)));

    /// <summary>
    /// Hands over the whole content, as a copy, to be written as the list; until it is, a kill leaves
    /// what was stored before. Later records go to a later journal.
    /// </summary>
    public void Rewrite(IReadOnlyList<StoredEvent> events)
    {
        Precondition.CheckNotNull(events);
        var content = new MemoryStream();
        for (var i = 0; i < events.Count; i++)
            StoredEventsFormat.AppendRecord(content, StoredEventsFormat.AddRecord, events[i].Id, events[i].Json);
        string? error;
        lock (_gate)
        {
            RetireCurrent();
            _work.Add(new Work(null, 0, content, replaces: true));
            Wake();
            error = TakeWriteError();
        }

        if (error != null)
            Log.Error(error);
    }

    /// <summary>Records one event taken (a copy of its bytes): in the journal file when this returns.</summary>
    public void Append(StoredEvent stored)
    {
        Precondition.CheckNotNull(stored);
        string? error;
        lock (_gate)
            error = Record(StoredEventsFormat.AddRecord, stored.Id, stored.Json);
        if (error != null)
            Log.Error(error);
    }

    /// <summary>Records that the event with this id is no longer kept.</summary>
    public void Remove(Guid id)
    {
        string? error;
        lock (_gate)
            error = Record(StoredEventsFormat.RemoveRecord, id, default);
        if (error != null)
            Log.Error(error);
    }

    /// <summary>Waits until the writer has written every list asked for (or failed, which is logged).</summary>
    public void Flush()
    {
        string? error;
        lock (_gate)
        {
            while ((_work.Count > 0 && !_failing) || _working)
            {
                Wake();
                Monitor.Wait(_gate);
            }

            error = TakeWriteError();
        }

        if (error != null)
            Log.Error(error);
    }

    /// <summary>
    /// Waits for the writer, ends its thread and lets the journal go (its records stay in the file for
    /// the next start); a later record starts again with a new journal.
    /// </summary>
    public void Close()
    {
        Flush();
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
            while (_writerRunning)
                Monitor.Wait(_gate);
            if (_current != null && _current.IsEmpty)
                DropEmpty(_current);
            else
                _current?.Dispose();
            for (var i = 0; i < _spares.Count; i++)
                DropEmpty(_spares[i]);
            _current = null;
            _spares.Clear();
        }
    }

    // Under the gate. Almost always one store into the mapped journal; a full one is swapped for the next.
    private string? Record(byte kind, Guid id, ReadOnlySpan<byte> json)
    {
        _closing = false;
        if (_current == null || !_current.TryAppend(kind, id, json))
            RecordInNextJournal(kind, id, json);
        if (!_writerRunning)
            StartWriter();
        return TakeWriteError();
    }

    private void RecordInNextJournal(byte kind, Guid id, ReadOnlySpan<byte> json)
    {
        var needed = StoredEventsFormat.JournalHeaderBytes + StoredEventsFormat.RecordBytes(json.Length);
        RetireCurrent();
        _current = TakeSpare(needed);
        if (_current == null && !_noJournal)
        {
            // The writer had none ready: made here, once.
            _current = MakeJournal(ReserveGeneration(), Math.Max(_capacity, needed), createFolder: true, out var error);
            _noJournal = _current == null;
            _writeError ??= error;
            if (_current != null)
                _lastGeneration = _current.Generation;
        }

        // Once a journal, not once a record: the writer makes the next one now, in case records come
        // fast, and folds the full one.
        if (_writerAsleep)
            Monitor.PulseAll(_gate);

        if (_current != null && _current.TryAppend(kind, id, json))
            return;
        // No journal: kept in memory until the writer writes the list.
        if (_work.Count == 0 || _work[^1].Records == null || _work[^1].Replaces)
            _work.Add(new Work(null, 0, new MemoryStream(), replaces: false));
        StoredEventsFormat.AppendRecord(_work[^1].Records!, kind, id, json);
    }

    // Under the gate. Only a journal after every one that took records may take more: reading replays
    // them in generation order.
    private MappedJournal? TakeSpare(int needed)
    {
        while (_spares.Count > 0)
        {
            var spare = _spares[0];
            _spares.RemoveAt(0);
            if (spare.Generation >= _lastGeneration && spare.Capacity >= needed)
            {
                _lastGeneration = spare.Generation;
                return spare;
            }

            // Made before a later journal took records, or too small: the writer removes it.
            _work.Add(new Work(spare, spare.Committed, null, replaces: false));
        }

        return null;
    }

    // Under the gate: the current journal's records go to the writer to be folded; none is current after.
    private void RetireCurrent()
    {
        if (_current == null)
            return;
        // Its generation is below the spares': first again.
        if (_current.IsEmpty)
            _spares.Insert(0, _current);
        else
            _work.Add(new Work(_current, _current.Committed, null, replaces: false));
        _current = null;
    }

    // Under the gate: the next generation number, after every journal in the folder.
    private long ReserveGeneration()
    {
        FirstGeneration();
        return _nextGeneration++;
    }

    // Under the gate: this storage's first generation, fixed at the first look at the folder. Journals
    // below it are of earlier runs, which a list may remove: numbers are never taken below it later.
    private long FirstGeneration()
    {
        if (_nextGeneration == 0)
        {
            _nextGeneration = LastGeneration() + 1;
            _firstGeneration = _nextGeneration;
        }

        return _firstGeneration;
    }

    // Answers null and an error line when the file cannot be made.
    private MappedJournal? MakeJournal(long generation, int capacity, bool createFolder, out string? error)
    {
        error = null;
        try
        {
            if (createFolder)
                Directory.CreateDirectory(_directory);
            return MappedJournal.Create(MappedJournalPath(generation), generation, capacity);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "[GameEventStorage] Could not make the journal " + MappedJournalPath(generation) + " (" + e.Message + "); events wait in memory for the next list";
            return null;
        }
    }

    // The highest journal generation in the folder, or 0.
    private long LastGeneration()
    {
        long last = 0;
        foreach (var (generation, _) in JournalFiles())
            last = Math.Max(last, generation);
        return last;
    }

    // Under the gate: the writer is told that there is work at once, not at its next look.
    private void Wake()
    {
        _closing = false;
        if (!_writerRunning)
            StartWriter();
        else if (_writerAsleep)
            Monitor.PulseAll(_gate);
    }

    private void StartWriter()
    {
        _writerRunning = true;
        // A thread of its own: the pool's can be starved by a busy process, and this one waits on the disk.
        new Thread(_runWriter) { IsBackground = true, Name = "Event journal" }.Start();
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

    private void RunWriter()
    {
        var idleSince = Environment.TickCount64;
        MappedJournal? seen = null;
        var seenLength = 0;
        // The first look at once.
        var look = false;
        while (true)
        {
            MappedJournal? touch;
            int makeSpares;
            int capacity;
            int touchAhead;
            lock (_gate)
            {
                if ((_work.Count == 0 || _failing) && look)
                {
                    if (_current != seen || (_current != null && _current.Committed != seenLength))
                        idleSince = Environment.TickCount64;
                    // A list that could not be written is tried again at each look while it runs, and by
                    // the next one; the folded journals' files stay until a list holds them.
                    if (_closing || Environment.TickCount64 - idleSince >= _idleEndMilliseconds)
                    {
                        for (var i = 0; i < _folded.Count; i++)
                            _folded[i].Dispose();
                        _writerRunning = false;
                        _writerAsleep = false;
                        Monitor.PulseAll(_gate);
                        return;
                    }

                    _writerAsleep = true;
                    Monitor.Wait(_gate, WriterLookMilliseconds);
                    _writerAsleep = false;
                }

                // Records that come fast get pages ready further ahead; a journal made by the caller
                // has none ready.
                var grown = _current == null ? 0 : _current == seen ? _current.Committed - seenLength : _current.Committed;
                touchAhead = _touchAhead == 0 ? 0 : look ? Math.Max(_touchAhead, 2 * grown) : _capacity;
                look = true;
                seen = _current;
                seenLength = _current?.Committed ?? 0;
                if (_current != null && _spares.Count > 0 && _current.Committed > JournalCompactBytes && !_holdFolds)
                {
                    RetireCurrent();
                    _current = TakeSpare(0);
                }

                if (!_holdFolds)
                    (_work, _folding) = (_folding, _work);
                _working = _folding.Count > 0 || _listBehind;
                touch = _current;
                capacity = _capacity;
                makeSpares = !_closing && (_current != null || _noJournal) ? SpareJournals - _spares.Count : 0;
            }

            // Between looks the system may have written the pages back, which makes them fault again.
            if (touchAhead > 0)
                touch?.TouchAhead(touchAhead);
            for (var i = 0; i < makeSpares; i++)
                MakeSpare(capacity, touchAhead > 0);

            string? error = null;
            var failed = false;
            try
            {
                if (_working)
                    error = Fold();
            }
            catch (Exception e)
            {
                // Nothing may escape this thread. The work goes back, first, for the next look: applied
                // again from its start, records change nothing twice.
                error = "[GameEventStorage] Could not fold the journals into " + EventStorageFilePath + ": " + e.Message;
                failed = true;
            }

            lock (_gate)
            {
                if (failed)
                {
                    _folding.AddRange(_work);
                    _work.Clear();
                    (_work, _folding) = (_folding, _work);
                }

                // Nobody waits for work that keeps failing; its journals' files stay for the next start.
                _failing = failed;
                _working = false;
                // The log belongs to the main thread: the error is told there at its next call.
                if (error != null)
                    _writeError = error;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void MakeSpare(int capacity, bool touch)
    {
        long generation;
        lock (_gate)
            generation = ReserveGeneration();
        // Outside the gate: making the file takes system calls that a record must not wait for.
        var spare = MakeJournal(generation, capacity, createFolder: false, out _);
        if (spare == null)
            return;
        // All of it: records may come faster than the looks.
        if (touch)
            spare.TouchAhead(capacity);
        lock (_gate)
        {
            if (_spares.Count < SpareJournals && !_closing && spare.Generation > Math.Max(_lastGeneration, _spares.Count > 0 ? _spares[^1].Generation : 0))
            {
                _spares.Add(spare);
                _noJournal = false;
                spare = null;
            }
        }

        if (spare != null)
            DropEmpty(spare);
    }

    // The writer's work, in order, into its copy of the content; then the list, then the folded journals go.
    private string? Fold()
    {
        for (var i = 0; i < _folding.Count; i++)
        {
            var work = _folding[i];
            if (work.Replaces)
            {
                for (var e = 0; e < _mirror.Count; e++)
                    _spareEvents.Push(_mirror[e]);
                _mirror.Clear();
                _mirrorKnown = true;
            }
            else if (!_mirrorKnown)
            {
                // The writer's copy starts from what this storage found on disk.
                LoadMirror();
            }

            if (work.Journal != null)
            {
                ApplyRecords(work.Journal.Records(work.Length)[StoredEventsFormat.JournalHeaderBytes..]);
                _folded.Add(work.Journal);
            }
            else
            {
                ApplyRecords(work.Records!.GetBuffer().AsSpan(0, (int)work.Records.Length));
            }
        }

        _folding.Clear();
        var error = WriteList(_mirror);
        // Tried again at each look; the same failure is told once.
        var repeated = _listBehind && error == _lastListError;
        _listBehind = error != null;
        _lastListError = error;
        return repeated ? null : error;
    }

    private void LoadMirror()
    {
        List<StoredEvent> found;
        long first;
        lock (_gate)
            first = FirstGeneration();
        lock (_fileLock)
            found = ReadAll(first - 1);
        _mirror.Clear();
        _mirror.AddRange(found);
        _mirrorKnown = true;
    }

    // Our own records, whole: no checksum to look at.
    private void ApplyRecords(ReadOnlySpan<byte> bytes)
    {
        for (var at = 0; at < bytes.Length;)
        {
            var record = bytes.Slice(at, StoredEventsFormat.RecordLength(bytes[at..]));
            at += record.Length;
            var kind = StoredEventsFormat.RecordKind(record);
            var id = StoredEventsFormat.RecordId(record);
            var index = StoredEventsFormat.IndexOf(_mirror, id);
            if (kind == StoredEventsFormat.AddRecord && index < 0)
            {
                var copy = _spareEvents.Count > 0 ? _spareEvents.Pop() : new StoredEvent();
                copy.Set(id, StoredEventsFormat.RecordJson(record), null);
                _mirror.Add(copy);
            }
            else if (kind == StoredEventsFormat.RemoveRecord && index >= 0)
            {
                _spareEvents.Push(_mirror[index]);
                _mirror.RemoveAt(index);
            }
        }
    }

    /// <summary>
    /// Writes the side file, syncs it, renames it over the list, then deletes what it holds: the journals
    /// folded, the old appended one, and those of earlier runs. Answers an error line or null.
    /// </summary>
    private string? WriteList(IReadOnlyList<StoredEvent> events)
    {
        long first;
        lock (_gate)
            first = FirstGeneration();
        lock (_fileLock)
        {
            try
            {
                Directory.CreateDirectory(_directory);
                StoredEventsFormat.WriteList(events, _list);
                using (var stream = new FileStream(_sideFilePath, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                {
                    stream.Write(_list.GetBuffer(), 0, (int)_list.Length);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(_sideFilePath, EventStorageFilePath, overwrite: true);
            }
            catch (Exception e)
            {
                // Also on the writer thread: nothing may escape, the events stay in memory for the next write.
                return "[GameEventStorage] Could not write the stored events to " + EventStorageFilePath + ": " + e.Message;
            }

            // A kill before these leaves journals whose records the new list already holds.
            try
            {
                for (var i = 0; i < _folded.Count; i++)
                    Drop(_folded[i]);
                _folded.Clear();
                File.Delete(JournalFilePath);
                foreach (var (generation, path) in JournalFiles())
                {
                    if (generation < first)
                        File.Delete(path);
                }

                // Left by a kill while a journal was made.
                foreach (var path in Directory.GetFiles(_directory, MappedJournalPrefix + "*" + MappedJournal.MakingSuffix))
                {
                    if (GenerationOf(path, MappedJournal.MakingSuffix) is { } generation && generation < first)
                        File.Delete(path);
                }

                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "[GameEventStorage] Could not remove the journals folded into " + EventStorageFilePath + ": " + e.Message;
            }
        }
    }

    private static void Drop(MappedJournal journal)
    {
        journal.Dispose();
        File.Delete(journal.Path);
    }

    // For a journal that holds no record: left behind, it changes nothing.
    private static void DropEmpty(MappedJournal journal)
    {
        try
        {
            Drop(journal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Also on the writer thread, which does not log; the next start removes it.
        }
    }

    // The mapped journals of the folder, with their generations, in no order.
    private List<(long Generation, string Path)> JournalFiles()
    {
        var files = new List<(long, string)>();
        string[] paths;
        try
        {
            paths = Directory.GetFiles(_directory, MappedJournalPrefix + "*");
        }
        catch (DirectoryNotFoundException)
        {
            return files;
        }

        foreach (var path in paths)
        {
            if (GenerationOf(path, "") is { } generation)
                files.Add((generation, path));
        }

        return files;
    }

    // The generation in a journal's name, or null for any other file (the pattern also matches the old journal's name).
    private static long? GenerationOf(string path, string suffix)
    {
        var name = Path.GetFileName(path.AsSpan());
        if (name.Length <= MappedJournalPrefix.Length + suffix.Length || !name.StartsWith(MappedJournalPrefix, StringComparison.Ordinal) || !name.EndsWith(suffix, StringComparison.Ordinal))
            return null;
        var number = name[MappedJournalPrefix.Length..^suffix.Length];
        return number.IndexOfAnyExceptInRange('0', '9') < 0 && long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var generation) ? generation : null;
    }

    // Under the file lock: the list, the old appended journal, then the mapped journals up to that generation, oldest first.
    private List<StoredEvent> ReadAll(long lastGeneration)
    {
        var events = ReadList();
        ReplayJournal(JournalFilePath, events, mapped: false);
        var journals = JournalFiles();
        journals.Sort(static (a, b) => a.Generation.CompareTo(b.Generation));
        for (var i = 0; i < journals.Count; i++)
        {
            if (journals[i].Generation <= lastGeneration)
                ReplayJournal(journals[i].Path, events, mapped: true);
        }

        return events;
    }

    private sealed class Work
    {
        public Work(MappedJournal? journal, int length, MemoryStream? records, bool replaces)
        {
            Journal = journal;
            Length = length;
            Records = records;
            Replaces = replaces;
        }

        /// <summary>A retired journal, whose records up to <see cref="Length"/> are whole.</summary>
        public MappedJournal? Journal { get; }

        public int Length { get; }

        /// <summary>Records in memory: a saved content, or records no journal could take.</summary>
        public MemoryStream? Records { get; }

        /// <summary>Whether the records replace everything before them.</summary>
        public bool Replaces { get; }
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

    private static void ReplayJournal(string path, List<StoredEvent> events, bool mapped)
    {
        try
        {
            if (!File.Exists(path))
                return;
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                MoveAside(path, "larger than " + MaxFileBytes + " bytes");
                return;
            }

            var bytes = File.ReadAllBytes(path);
            var records = bytes.AsSpan();
            if (mapped)
            {
                if (!StoredEventsFormat.IsJournal(bytes, out var empty, out var reason))
                {
                    MoveAside(path, reason);
                    return;
                }

                if (empty)
                    return;
                records = records[StoredEventsFormat.JournalHeaderBytes..];
            }

            // Stops at the first record that is not whole: only a kill in the middle of one leaves it.
            StoredEventsFormat.ReplayJournal(records, events, mapped);
        }
        catch (FileNotFoundException)
        {
            // Removed since the folder was listed: an empty one made ahead, or one a list holds.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[GameEventStorage] The journal " + path + " could not be read (" + e.Message + "); only the list is taken");
        }
    }

    // A side file is left only by a kill between its write and its rename. Complete, it is the newest
    // list and takes the file's place; cut short, it is dropped and the file holds the previous list.
    private void RecoverSideFile()
    {
        try
        {
            if (!File.Exists(_sideFilePath))
                return;
            if (new FileInfo(_sideFilePath).Length <= MaxFileBytes && StoredEventsFormat.TryRead(File.ReadAllBytes(_sideFilePath), out _, out _))
                File.Move(_sideFilePath, EventStorageFilePath, overwrite: true);
            else
                File.Delete(_sideFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[GameEventStorage] Could not tidy " + _sideFilePath + ": " + e.Message);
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
