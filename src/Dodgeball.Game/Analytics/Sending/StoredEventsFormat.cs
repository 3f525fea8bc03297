using System.Buffers.Binary;
using System.Text;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// The bytes of the stored-event file: a tag and version, the event count, each event's id and its text,
/// boolean and integer fields in insertion order, and a checksum of all that, so that a cut or damaged
/// file is told from a good one. Files of the first version, without ids, still load (their events get
/// new ids). Also the records of the journal beside it: each one an added event or removed ids, with its
/// own length and checksum, so that a record cut by a kill is told from the whole ones before it.
/// </summary>
internal static class StoredEventsFormat
{
    private const uint Tag = 0x56454244; // "DBEV" read as little-endian bytes
    private const int VersionWithoutIds = 1;
    private const int Version = 2;
    private const byte AddRecord = 1;
    private const byte RemoveRecord = 2;
    private const int RecordOverhead = 4 + 4;
    private const int HeaderBytes = 12;
    private const int ChecksumBytes = 8;
    private const ulong FnvOffset = 14695981039346656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Write(IReadOnlyList<StoredEvent> events, Stream stream)
    {
        using var body = new MemoryStream(256 + events.Count * 512);
        using (var writer = new BinaryWriter(body, _utf8, leaveOpen: true))
        {
            writer.Write(Tag);
            writer.Write(Version);
            writer.Write(events.Count);
            for (var i = 0; i < events.Count; i++)
            {
                WriteId(writer, events[i].Id);
                var e = events[i].Event;
                WriteFields(writer, e.StringFields, static (w, v) => w.Write(v));
                WriteFields(writer, e.BooleanFields, static (w, v) => w.Write(v));
                WriteFields(writer, e.LongFields, static (w, v) => w.Write(v));
            }

            writer.Flush();
            writer.Write(Checksum(body.GetBuffer().AsSpan(0, (int)body.Length)));
        }

        stream.Write(body.GetBuffer(), 0, (int)body.Length);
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
            if (version != Version && version != VersionWithoutIds)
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
                var id = version == Version ? ReadId(reader) : Guid.NewGuid();
                events.Add(new StoredEvent(id, ReadEvent(reader)));
            }

            if (reader.BaseStream.Position != content.Length)
            {
                reason = "bytes after the last event";
                return false;
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException or DecoderFallbackException or OutOfMemoryException)
        {
            events.Clear();
            reason = e.Message;
            return false;
        }

        reason = "";
        return true;
    }

    /// <summary>Appends the journal record of one added event to <paramref name="stream"/>.</summary>
    public static void WriteAdd(StoredEvent stored, MemoryStream stream, BinaryWriter writer)
    {
        var start = BeginRecord(stream, writer, AddRecord);
        WriteId(writer, stored.Id);
        var e = stored.Event;
        WriteFields(writer, e.StringFields, static (w, v) => w.Write(v));
        WriteFields(writer, e.BooleanFields, static (w, v) => w.Write(v));
        WriteFields(writer, e.LongFields, static (w, v) => w.Write(v));
        EndRecord(stream, writer, start);
    }

    /// <summary>Appends the journal record of one removed id to <paramref name="stream"/>.</summary>
    public static void WriteRemove(Guid id, MemoryStream stream, BinaryWriter writer)
    {
        var start = BeginRecord(stream, writer, RemoveRecord);
        WriteId(writer, id);
        EndRecord(stream, writer, start);
    }

    /// <summary>
    /// Applies the journal's whole records to <paramref name="events"/> in order: an added event that is
    /// already there (a record written again after a kill) is taken once, a removed id that is absent is
    /// nothing to do. Answers the length of the whole records; what follows them is a cut record.
    /// </summary>
    public static int ReplayJournal(ReadOnlySpan<byte> journal, List<StoredEvent> events)
    {
        var position = 0;
        while (journal.Length - position >= 4 + 1 + RecordOverhead - 4)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(journal[position..]);
            if (length < 1 || length > journal.Length - position - RecordOverhead)
                break;
            var record = journal.Slice(position + 4, length);
            if (BinaryPrimitives.ReadUInt32LittleEndian(journal[(position + 4 + length)..]) != (uint)Checksum(record))
                break;
            try
            {
                Apply(record, events);
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException or DecoderFallbackException)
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

    private static long BeginRecord(MemoryStream stream, BinaryWriter writer, byte kind)
    {
        var start = stream.Position;
        writer.Write(0);
        writer.Write(kind);
        return start;
    }

    private static void EndRecord(MemoryStream stream, BinaryWriter writer, long start)
    {
        writer.Flush();
        var length = (int)(stream.Position - start - 4);
        var buffer = stream.GetBuffer();
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan((int)start), length);
        writer.Write((uint)Checksum(buffer.AsSpan((int)start + 4, length)));
    }

    private static Event ReadEvent(BinaryReader reader)
    {
        var texts = ReadFields(reader, static r => r.ReadString());
        var flags = ReadFields(reader, static r => r.ReadBoolean());
        var numbers = ReadFields(reader, static r => r.ReadInt64());
        return new Event(texts, flags, numbers);
    }

    private static void WriteId(BinaryWriter writer, Guid id)
    {
        Span<byte> bytes = stackalloc byte[16];
        id.TryWriteBytes(bytes);
        writer.Write(bytes);
    }

    private static Guid ReadId(BinaryReader reader)
    {
        var bytes = reader.ReadBytes(16);
        if (bytes.Length != 16)
            throw new EndOfStreamException("an event id cut short");
        return new Guid(bytes);
    }

    private static void WriteFields<T>(BinaryWriter writer, IReadOnlyList<KeyValuePair<string, T>> fields, Action<BinaryWriter, T> writeValue)
    {
        writer.Write(fields.Count);
        for (var i = 0; i < fields.Count; i++)
        {
            writer.Write(fields[i].Key);
            writeValue(writer, fields[i].Value);
        }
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

    // FNV-1a: enough to tell a damaged file, which is all it is for.
    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        var hash = FnvOffset;
        foreach (var b in bytes)
            hash = (hash ^ b) * FnvPrime;
        return hash;
    }
}
