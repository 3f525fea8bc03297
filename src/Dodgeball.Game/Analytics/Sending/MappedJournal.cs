using System.IO.MemoryMappedFiles;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// One journal file mapped into memory, shared with the system's page cache: a record stored into it
/// is in the file at once, with no system call, so a kill of the game a moment later keeps it. The
/// file starts with a tag and version; records follow, each sealed last, and the unused tail is zeros,
/// where reading stops. One thread writes; others read up to <see cref="Committed"/>.
/// </summary>
internal sealed unsafe class MappedJournal : IDisposable
{
    private const int PageBytes = 4096;

    private readonly FileStream _file;
    private readonly MemoryMappedFile _map;
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _start;
    private int _committed;
    private bool _disposed;

    private MappedJournal(string path, long generation, FileStream file, MemoryMappedFile map, MemoryMappedViewAccessor view, int capacity)
    {
        Path = path;
        Generation = generation;
        Capacity = capacity;
        _file = file;
        _map = map;
        _view = view;
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        _start = start + view.PointerOffset;
        _committed = StoredEventsFormat.JournalHeaderBytes;
    }

    public string Path { get; }

    public long Generation { get; }

    public int Capacity { get; }

    /// <summary>The length of the whole records, header included; published after each record.</summary>
    public int Committed => Volatile.Read(ref _committed);

    /// <summary>Whether a record added now is the first one.</summary>
    public bool IsEmpty => Committed == StoredEventsFormat.JournalHeaderBytes;

    /// <summary>The name a journal is made under, until it is whole.</summary>
    public const string MakingSuffix = ".new";

    /// <summary>
    /// A new file of <paramref name="capacity"/> bytes, its blocks reserved up front (a store into a
    /// mapped page the disk has no room for would kill the process), its header written. It is made
    /// under another name and renamed, so that a reader never meets it half made.
    /// </summary>
    public static MappedJournal Create(string path, long generation, int capacity)
    {
        var making = path + MakingSuffix;
        var file = new FileStream(making, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.ReadWrite,
            Share = FileShare.ReadWrite | FileShare.Delete,
            PreallocationSize = capacity,
            BufferSize = 0,
        });
        MemoryMappedFile? map = null;
        try
        {
            file.SetLength(capacity);
            map = MemoryMappedFile.CreateFromFile(file, null, capacity, MemoryMappedFileAccess.ReadWrite, HandleInheritability.None, leaveOpen: true);
            var view = map.CreateViewAccessor(0, capacity, MemoryMappedFileAccess.ReadWrite);
            var journal = new MappedJournal(path, generation, file, map, view, capacity);
            StoredEventsFormat.WriteJournalHeader(journal.Span(0, StoredEventsFormat.JournalHeaderBytes));
            try
            {
                File.Move(making, path, overwrite: false);
            }
            catch
            {
                journal.Dispose();
                throw;
            }

            return journal;
        }
        catch
        {
            map?.Dispose();
            file.Dispose();
            File.Delete(making);
            throw;
        }
    }

    /// <summary>Stores one sealed record after the last and publishes it; false when it does not fit.</summary>
    public bool TryAppend(byte kind, Guid id, ReadOnlySpan<byte> json)
    {
        var at = _committed;
        var length = StoredEventsFormat.RecordBytes(json.Length);
        if (length > Capacity - at)
            return false;
        StoredEventsFormat.WriteRecord(Span(at, length), kind, id, json);
        Volatile.Write(ref _committed, at + length);
        return true;
    }

    /// <summary>The whole records, header included, up to <paramref name="length"/>.</summary>
    public ReadOnlySpan<byte> Records(int length) => Span(0, length);

    /// <summary>
    /// Makes the pages from the write position on, up to <paramref name="bytes"/> ahead, writable in
    /// the page tables, so the writing thread finds them ready: a first store into a page, or the first
    /// after the system wrote it back, waits for the kernel. Atomic adds of zero: safe beside the writer.
    /// </summary>
    public void TouchAhead(int bytes)
    {
        var from = Committed & ~(PageBytes - 1);
        var to = Math.Min(Capacity, from + bytes);
        for (var page = from; page < to; page += PageBytes)
            Interlocked.Add(ref *(int*)(_start + page), 0);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map.Dispose();
        _file.Dispose();
    }

    private Span<byte> Span(int at, int length) => new(_start + at, length);
}
