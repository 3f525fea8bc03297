using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// The bytes of the stored-event file: a tag and version, the event count, each event's id and its JSON
/// object as a batch carries it (without the id), and a checksum of all that, so that a cut or damaged
/// file is told from a good one. Files of the earlier versions, which held the text, boolean and integer
/// fields one by one (the first without ids), still load; their events get new ids where they had none.
/// Also the records of the journal beside it: each one an added event or a removed id, with its own
/// length and checksum, so that a record cut by a kill is told from the whole ones before it. A mapped
/// journal holds the same records after a header of its own; its unused tail is zeros.
/// </summary>
internal static class StoredEventsFormat
{
    private const uint Tag = 0x56454244; // "DBEV" read as little-endian bytes
    private const uint JournalTag = 0x4A454244; // "DBEJ"
    private const int JournalVersion = 1;

    /// <summary>The tag and version at the start of a mapped journal.</summary>
    public const int JournalHeaderBytes = 8;
    private const int VersionWithoutIds = 1;
    private const int VersionWithFields = 2;
    private const int Version = 3;

    /// <summary>An added event as the fields one by one (written by earlier versions, still read).</summary>
    private const byte AddFieldsRecord = 1;

    public const byte RemoveRecord = 2;

    /// <summary>A hand-over to the writer only, never on disk: what follows replaces the whole content.</summary>
    public const byte ClearRecord = 3;

    /// <summary>An added event as its JSON object.</summary>
    public const byte AddRecord = 4;
    private const int RecordOverhead = 4 + 4;
    private const int HeaderBytes = 12;
    private const int ChecksumBytes = 8;
    private const int IdBytes = 16;
    private const ulong FnvOffset = 14695981039346656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The whole list file of <paramref name="events"/> (ids and their JSON), into <paramref name="body"/>.</summary>
    public static void WriteList(IReadOnlyList<StoredEvent> events, MemoryStream body)
    {
        var count = events.Count;
        body.SetLength(0);
        Span<byte> header = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Tag);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], count);
        body.Write(header);
        Span<byte> id = stackalloc byte[IdBytes];
        Span<byte> length = stackalloc byte[4];
        for (var i = 0; i < count; i++)
        {
            events[i].Id.TryWriteBytes(id);
            body.Write(id);
            var json = events[i].Json;
            BinaryPrimitives.WriteInt32LittleEndian(length, json.Length);
            body.Write(length);
            body.Write(json);
        }

        Span<byte> checksum = stackalloc byte[ChecksumBytes];
        BinaryPrimitives.WriteUInt64LittleEndian(checksum, Checksum(body.GetBuffer().AsSpan(0, (int)body.Length)));
        body.Write(checksum);
    }

    /// <summary>The events of a whole file, or false with the reason it cannot be read.</summary>
    public static bool TryRead(byte[] bytes, out List<StoredEvent> events, out string reason)
    {
        events = new List<StoredEvent>();
        if (bytes.Length < HeaderBytes + ChecksumBytes)
        {
            reason = "only " + bytes.Length + " bytes";
            return false;
        }

        var content = bytes.AsSpan(0, bytes.Length - ChecksumBytes);
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(bytes.Length - ChecksumBytes)) != Checksum(content))
        {
            reason = "its checksum does not match: cut short or damaged";
            return false;
        }

        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, 0, content.Length, writable: false), _utf8);
            if (reader.ReadUInt32() != Tag)
            {
                reason = "not a stored-event file";
                return false;
            }

            var version = reader.ReadInt32();
            if (version is not (Version or VersionWithFields or VersionWithoutIds))
            {
                reason = "unknown version " + version;
                return false;
            }

            var count = reader.ReadInt32();
            if (count < 0)
            {
                reason = "a negative event count";
                return false;
            }

            for (var i = 0; i < count; i++)
            {
                var id = version == VersionWithoutIds ? Guid.NewGuid() : ReadId(reader);
                events.Add(version == Version ? ReadJsonEvent(reader, id) : new StoredEvent(id, ReadEvent(reader)));
            }

            if (reader.BaseStream.Position != content.Length)
            {
                reason = "bytes after the last event";
                return false;
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException or DecoderFallbackException or OutOfMemoryException or JsonException)
        {
            events.Clear();
            reason = e.Message;
            return false;
        }

        reason = "";
        return true;
    }

    /// <summary>
    /// Appends one journal record (its length, <paramref name="kind"/>, the id and the event's JSON)
    /// with its checksum left empty: for records kept in memory, which are never read back from a file.
    /// </summary>
    public static void AppendRecord(MemoryStream stream, byte kind, Guid id, ReadOnlySpan<byte> json)
    {
        Span<byte> head = stackalloc byte[4 + 1 + IdBytes];
        WriteHead(head, kind, id, json.Length);
        stream.Write(head);
        stream.Write(json);
        stream.Write(stackalloc byte[4]);
    }

    /// <summary>The bytes of one record holding a JSON of <paramref name="jsonLength"/> bytes.</summary>
    public static int RecordBytes(int jsonLength) => 4 + 1 + IdBytes + jsonLength + 4;

    /// <summary>
    /// One whole record of a mapped journal into <paramref name="record"/> (exactly
    /// <see cref="RecordBytes"/> long), its checksum stored last: a kill before that leaves a record
    /// that reading refuses. The checksum is a CRC-32C, which the processor takes 8 bytes a step: this
    /// runs on the frame, where the appended journal's byte-by-byte FNV-1a cost several times as much.
    /// </summary>
    public static void WriteRecord(Span<byte> record, byte kind, Guid id, ReadOnlySpan<byte> json)
    {
        WriteHead(record, kind, id, json.Length);
        json.CopyTo(record[(4 + 1 + IdBytes)..]);
        BinaryPrimitives.WriteUInt32LittleEndian(record[^4..], MappedChecksum(record[4..^4]));
    }

    private static void WriteHead(Span<byte> head, byte kind, Guid id, int jsonLength)
    {
        BinaryPrimitives.WriteInt32LittleEndian(head, 1 + IdBytes + jsonLength);
        head[4] = kind;
        id.TryWriteBytes(head[5..]);
    }

    public static void WriteJournalHeader(Span<byte> header)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(header, JournalTag);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], JournalVersion);
    }

    /// <summary>
    /// Whether <paramref name="bytes"/> start like a mapped journal: true when ours, false with a reason
    /// when not. A file cut before its header (a kill as it was made) is an empty journal.
    /// </summary>
    public static bool IsJournal(ReadOnlySpan<byte> bytes, out bool empty, out string reason)
    {
        empty = bytes.Length < JournalHeaderBytes || bytes[..JournalHeaderBytes].IndexOfAnyExcept((byte)0) < 0;
        reason = "";
        if (empty)
            return true;
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != JournalTag)
            reason = "not an event journal";
        else if (BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) != JournalVersion)
            reason = "unknown journal version " + BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        return reason.Length == 0;
    }

    /// <summary>The whole length of the record that starts <paramref name="bytes"/>, checksum included.</summary>
    public static int RecordLength(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadInt32LittleEndian(bytes) + RecordOverhead;

    public static byte RecordKind(ReadOnlySpan<byte> record) => record[4];

    public static Guid RecordId(ReadOnlySpan<byte> record) => new(record.Slice(5, IdBytes));

    public static ReadOnlySpan<byte> RecordJson(ReadOnlySpan<byte> record) => record[(5 + IdBytes)..^4];

    private static StoredEvent ReadJsonEvent(BinaryReader reader, Guid id)
    {
        var length = reader.ReadInt32();
        if (length < 0 || length > reader.BaseStream.Length - reader.BaseStream.Position)
            throw new FormatException("an event of " + length + " bytes");
        return StoredEvent.FromJson(id, reader.ReadBytes(length));
    }

    /// <summary>
    /// Applies the journal's whole records to <paramref name="events"/> in order: an added event that is
    /// already there (a record written again after a kill) is taken once, a removed id that is absent is
    /// nothing to do. Answers the length of the whole records; what follows them is a cut record.
    /// </summary>
    public static int ReplayJournal(ReadOnlySpan<byte> journal, List<StoredEvent> events, bool mapped)
    {
        var position = 0;
        while (journal.Length - position >= 4 + 1 + RecordOverhead - 4)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(journal[position..]);
            if (length < 1 || length > journal.Length - position - RecordOverhead)
                break;
            var record = journal.Slice(position + 4, length);
            var seal = BinaryPrimitives.ReadUInt32LittleEndian(journal[(position + 4 + length)..]);
            if (seal != (mapped ? MappedChecksum(record) : (uint)Checksum(record)))
                break;
            try
            {
                Apply(record, events);
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException or DecoderFallbackException or JsonException)
            {
                break;
            }

            position += length + RecordOverhead;
        }

        return position;
    }

    private static void Apply(ReadOnlySpan<byte> record, List<StoredEvent> events)
    {
        using var reader = new BinaryReader(new MemoryStream(record[1..].ToArray(), writable: false), _utf8);
        var id = ReadId(reader);
        var at = IndexOf(events, id);
        if (record[0] == AddRecord)
        {
            var kept = StoredEvent.FromJson(id, record[(1 + IdBytes)..]);
            if (at < 0)
                events.Add(kept);
        }
        else if (record[0] == AddFieldsRecord)
        {
            var analyticsEvent = ReadEvent(reader);
            if (at < 0)
                events.Add(new StoredEvent(id, analyticsEvent));
        }
        else if (record[0] == RemoveRecord)
        {
            if (at >= 0)
                events.RemoveAt(at);
        }
        else
        {
            throw new FormatException("an unknown record kind " + record[0]);
        }
    }

    internal static int IndexOf(List<StoredEvent> events, Guid id)
    {
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Id == id)
                return i;
        }

        return -1;
    }

    private static Event ReadEvent(BinaryReader reader)
    {
        var texts = ReadFields(reader, static r => r.ReadString());
        var flags = ReadFields(reader, static r => r.ReadBoolean());
        var numbers = ReadFields(reader, static r => r.ReadInt64());
        return new Event(texts, flags, numbers);
    }

    private static Guid ReadId(BinaryReader reader)
    {
        var bytes = reader.ReadBytes(16);
        if (bytes.Length != 16)
            throw new EndOfStreamException("an event id cut short");
        return new Guid(bytes);
    }

    private static List<KeyValuePair<string, T>> ReadFields<T>(BinaryReader reader, Func<BinaryReader, T> readValue)
    {
        var count = reader.ReadInt32();
        if (count < 0 || count > reader.BaseStream.Length - reader.BaseStream.Position)
            throw new FormatException("a field count of " + count);
        var fields = new List<KeyValuePair<string, T>>(count);
        for (var i = 0; i < count; i++)
        {
            var name = reader.ReadString();
            fields.Add(new KeyValuePair<string, T>(name, readValue(reader)));
        }

        return fields;
    }

    private static uint MappedChecksum(ReadOnlySpan<byte> bytes)
    {
        var crc = ~0u;
        for (; bytes.Length >= 8; bytes = bytes[8..])
            crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(bytes));
        foreach (var b in bytes)
            crc = BitOperations.Crc32C(crc, b);
        return ~crc;
    }

    // FNV-1a: enough to tell a damaged file, which is all it is for.
    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        var hash = FnvOffset;
        foreach (var b in bytes)
            hash = (hash ^ b) * FnvPrime;
        return hash;
    }
}
