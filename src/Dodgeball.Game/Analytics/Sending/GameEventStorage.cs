using System.Globalization;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// The stored-event file in the persistent data folder: the events kept while the device is offline,
/// oldest first. A new content is written to a side file, synced, then renamed over the old one, so a
/// kill at any moment leaves either the old list or the new one, never half of one. A file that cannot
/// be read is moved aside (never deleted) with an error line, and the list starts empty.
/// </summary>
/// <remarks>
/// The sender saves in the background: <see cref="SaveEventsInBackground"/> only copies the list's
/// references (events never change) and a pool thread writes the latest copy; saves that come while
/// one is written collapse into one. <see cref="Flush"/> waits for it, at exit.
/// </remarks>
public sealed class GameEventStorage
{
    public const string FileName = "event-storage-path-3.dat";

    /// <summary>A file this large is not one of ours (500 events are far smaller); reading it is refused.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly object _fileLock = new();
    private readonly Writer _writer;
    private List<Event> _queued = new(GameEventSender.MaximumNumberOfEventsPersisted);
    private List<Event> _writing = new(GameEventSender.MaximumNumberOfEventsPersisted);
    private bool _hasQueued;
    private bool _writerRunning;
    private string? _writeError;

    /// <summary>The file of the application running on this thread.</summary>
    public GameEventStorage()
        : this(Application.Current.PersistentDataPath)
    {
    }

    public GameEventStorage(string persistentDataPath)
    {
        Precondition.CheckNotNull(persistentDataPath);
        EventStorageFilePath = persistentDataPath + "/" + FileName;
        _writer = new Writer(this);
    }

    public string EventStorageFilePath { get; }

    private string SideFilePath => EventStorageFilePath + ".tmp";

    /// <summary>The stored events, oldest first; an empty list when there is no file or it cannot be read.</summary>
    public List<Event> GetSavedEvents()
    {
        Flush();
        lock (_fileLock)
        {
            RecoverSideFile();
            if (!File.Exists(EventStorageFilePath))
                return new List<Event>();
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

            MoveAside(reason);
            return new List<Event>();
        }
    }

    /// <summary>Replaces the file's content with <paramref name="events"/> now, on the calling thread.</summary>
    public void SaveEvents(IReadOnlyList<Event> events)
    {
        Precondition.CheckNotNull(events);
        lock (_gate)
        {
            // A queued older copy must not land after this one.
            _hasQueued = false;
        }

        var error = WriteFile(events);
        if (error != null)
            Log.Error(error);
    }

    /// <summary>Hands a copy of <paramref name="events"/> to the writer and returns at once.</summary>
    public void SaveEventsInBackground(IReadOnlyList<Event> events)
    {
        Precondition.CheckNotNull(events);
        string? error;
        lock (_gate)
        {
            _queued.Clear();
            for (var i = 0; i < events.Count; i++)
                _queued.Add(events[i]);
            _hasQueued = true;
            if (!_writerRunning)
            {
                _writerRunning = true;
                ThreadPool.UnsafeQueueUserWorkItem(_writer, preferLocal: false);
            }

            error = TakeWriteError();
        }

        if (error != null)
            Log.Error(error);
    }

    /// <summary>Waits until every save handed to the writer is on disk (or has failed, which is logged).</summary>
    public void Flush()
    {
        string? error;
        lock (_gate)
        {
            while (_writerRunning)
                Monitor.Wait(_gate);
            error = TakeWriteError();
        }

        if (error != null)
            Log.Error(error);
    }

    private string? TakeWriteError()
    {
        var error = _writeError;
        _writeError = null;
        return error;
    }

    private void WriteQueued()
    {
        while (true)
        {
            lock (_gate)
            {
                if (!_hasQueued)
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_gate);
                    return;
                }

                (_queued, _writing) = (_writing, _queued);
                _hasQueued = false;
            }

            var error = WriteFile(_writing);
            _writing.Clear();
            if (error != null)
            {
                // The log belongs to the main thread: the error is told there at the next save or flush.
                lock (_gate)
                    _writeError = error;
            }
        }
    }

    /// <summary>Writes the side file, syncs it and renames it over the file; answers an error line or null.</summary>
    private string? WriteFile(IReadOnlyList<Event> events)
    {
        lock (_fileLock)
        {
            try
            {
                var directory = Path.GetDirectoryName(EventStorageFilePath);
                if (!string.IsNullOrEmpty(directory))
                    Directory.CreateDirectory(directory);
                using (var stream = new FileStream(SideFilePath, FileMode.Create, FileAccess.Write, FileShare.None, 16 * 1024))
                {
                    StoredEventsFormat.Write(events, stream);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(SideFilePath, EventStorageFilePath, overwrite: true);
                return null;
            }
            catch (Exception e)
            {
                // Also on a pool thread: nothing may escape, the events stay in memory for the next save.
                return "[GameEventStorage] Could not write the stored events to " + EventStorageFilePath + ": " + e.Message;
            }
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

    private void MoveAside(string reason)
    {
        var aside = EventStorageFilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(EventStorageFilePath, aside, overwrite: true);
            Log.Error("[GameEventStorage] The stored events in " + EventStorageFilePath + " could not be read (" + reason + "); the file was moved to " + aside + " and the list starts empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[GameEventStorage] The stored events in " + EventStorageFilePath + " could not be read (" + reason + ") nor moved aside (" + e.Message + "); the list starts empty");
        }
    }

    private sealed class Writer : IThreadPoolWorkItem
    {
        private readonly GameEventStorage _storage;

        public Writer(GameEventStorage storage) => _storage = storage;

        public void Execute() => _storage.WriteQueued();
    }
}
