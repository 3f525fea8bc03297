using System.Buffers.Binary;
using System.Text;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// The bytes of the stored-event file: a tag and version, the event count, each event's text, boolean
/// and integer fields in insertion order, and a checksum of all that, so that a cut or damaged file is
/// told from a good one.
/// </summary>
internal static class StoredEventsFormat
{
    private const uint Tag = 0x56454244; // "DBEV" read as little-endian bytes
    private const int Version = 1;
    private const int HeaderBytes = 12;
    private const int ChecksumBytes = 8;
    private const ulong FnvOffset = 14695981039346656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Write(IReadOnlyList<Event> events, Stream stream)
    {
        using var body = new MemoryStream(256 + events.Count * 512);
        using (var writer = new BinaryWriter(body, _utf8, leaveOpen: true))
        {
            writer.Write(Tag);
            writer.Write(Version);
            writer.Write(events.Count);
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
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
    public static bool TryRead(byte[] bytes, out List<Event> events, out string reason)
    {
        events = new List<Event>();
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
            if (version != Version)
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
                var texts = ReadFields(reader, static r => r.ReadString());
                var flags = ReadFields(reader, static r => r.ReadBoolean());
                var numbers = ReadFields(reader, static r => r.ReadInt64());
                events.Add(new Event(texts, flags, numbers));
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
