using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;

namespace Dodgeball.Analytics;

/// <summary>
/// The escaping of every analytics text: a quote, a backslash and the control characters, nothing else,
/// so that any JSON reader gets the text back exactly and texts without those characters (accents,
/// emoji and all) are written as they are.
/// </summary>
public sealed class JsonTextEncoder : JavaScriptEncoder
{
    public static readonly JsonTextEncoder Instance = new();

    private static readonly SearchValues<char> _toEscape = SearchValues.Create(Escaped());
    private static readonly SearchValues<byte> _toEscapeUtf8 = SearchValues.Create(EscapedBytes());

    private JsonTextEncoder()
    {
    }

    /// <summary>
    /// Writes <paramref name="text"/> as a JSON string, quotes included, byte for byte as a
    /// <see cref="System.Text.Json.Utf8JsonWriter"/> with this encoder does, but straight into
    /// <paramref name="output"/>: no UTF-16 copy for the escapes, no rented buffer. The text must hold no
    /// lone surrogate (those are replaced when an event is built).
    /// </summary>
    internal static void WriteQuoted(IBufferWriter<byte> output, ReadOnlySpan<char> text)
    {
        output.GetSpan(1)[0] = (byte)'"';
        output.Advance(1);
        while (true)
        {
            var run = text.IndexOfAny(_toEscape);
            var plain = run < 0 ? text : text[..run];
            if (!plain.IsEmpty)
                output.Advance(Encoding.UTF8.GetBytes(plain, output.GetSpan(Encoding.UTF8.GetMaxByteCount(plain.Length))));
            if (run < 0)
                break;
            // Every escaped character is ASCII: the runs between them keep whole surrogate pairs.
            output.Advance(Escape((byte)text[run], output.GetSpan(6)));
            text = text[(run + 1)..];
        }

        output.GetSpan(1)[0] = (byte)'"';
        output.Advance(1);
    }

    // "\u001f" is the longest form.
    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength) =>
        new ReadOnlySpan<char>(text, textLength).IndexOfAny(_toEscape);

    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text) => utf8Text.IndexOfAny(_toEscapeUtf8);

    // The writer hands over the rest of a text from its first escaped byte: copied in runs between the
    // bytes to escape, never scalar by scalar. Every escaped character is ASCII, so the runs keep whole
    // UTF-8 sequences.
    public override OperationStatus EncodeUtf8(ReadOnlySpan<byte> utf8Source, Span<byte> utf8Destination, out int bytesConsumed, out int bytesWritten, bool isFinalBlock = true)
    {
        var read = 0;
        var written = 0;
        while (read < utf8Source.Length)
        {
            var rest = utf8Source[read..];
            var run = rest.IndexOfAny(_toEscapeUtf8);
            if (run < 0)
                run = rest.Length;
            if (run > 0)
            {
                if (run > utf8Destination.Length - written)
                {
                    bytesConsumed = read;
                    bytesWritten = written;
                    return OperationStatus.DestinationTooSmall;
                }

                rest[..run].CopyTo(utf8Destination[written..]);
                read += run;
                written += run;
                if (read == utf8Source.Length)
                    break;
            }

            var escape = Escape(utf8Source[read], utf8Destination[written..]);
            if (escape == 0)
            {
                bytesConsumed = read;
                bytesWritten = written;
                return OperationStatus.DestinationTooSmall;
            }

            read++;
            written += escape;
        }

        bytesConsumed = read;
        bytesWritten = written;
        return OperationStatus.Done;
    }

    // The same for texts still in UTF-16, which the writer escapes before it transcodes them.
    public override OperationStatus Encode(ReadOnlySpan<char> source, Span<char> destination, out int charsConsumed, out int charsWritten, bool isFinalBlock = true)
    {
        var read = 0;
        var written = 0;
        Span<byte> escape = stackalloc byte[6];
        while (read < source.Length)
        {
            var rest = source[read..];
            var run = rest.IndexOfAny(_toEscape);
            if (run < 0)
                run = rest.Length;
            if (run > destination.Length - written)
            {
                charsConsumed = read;
                charsWritten = written;
                return OperationStatus.DestinationTooSmall;
            }

            rest[..run].CopyTo(destination[written..]);
            read += run;
            written += run;
            if (read == source.Length)
                break;
            var length = Escape((byte)source[read], escape);
            if (length > destination.Length - written)
            {
                charsConsumed = read;
                charsWritten = written;
                return OperationStatus.DestinationTooSmall;
            }

            for (var i = 0; i < length; i++)
                destination[written + i] = (char)escape[i];
            read++;
            written += length;
        }

        charsConsumed = read;
        charsWritten = written;
        return OperationStatus.Done;
    }

    // The escape of one ASCII byte; 0 when it does not fit.
    private static int Escape(byte c, Span<byte> destination)
    {
        var second = c switch
        {
            (byte)'"' => (byte)'"',
            (byte)'\\' => (byte)'\\',
            (byte)'\n' => (byte)'n',
            (byte)'\r' => (byte)'r',
            (byte)'\t' => (byte)'t',
            (byte)'\b' => (byte)'b',
            (byte)'\f' => (byte)'f',
            _ => (byte)0,
        };
        if (second != 0)
        {
            if (destination.Length < 2)
                return 0;
            destination[0] = (byte)'\\';
            destination[1] = second;
            return 2;
        }

        if (destination.Length < 6)
            return 0;
        destination[0] = (byte)'\\';
        destination[1] = (byte)'u';
        destination[2] = (byte)'0';
        destination[3] = (byte)'0';
        destination[4] = (byte)Hex(c >> 4);
        destination[5] = (byte)Hex(c & 0xF);
        return 6;
    }

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var destination = new Span<char>(buffer, bufferLength);
        if (!WillEncode(unicodeScalar))
            return TryWrite(destination, unicodeScalar, out numberOfCharactersWritten);
        ReadOnlySpan<char> escape = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            '\b' => "\\b",
            '\f' => "\\f",
            _ => default,
        };
        if (escape.IsEmpty)
        {
            if (destination.Length < 6)
            {
                numberOfCharactersWritten = 0;
                return false;
            }

            "\\u00".AsSpan().CopyTo(destination);
            destination[4] = Hex(unicodeScalar >> 4);
            destination[5] = Hex(unicodeScalar & 0xF);
            numberOfCharactersWritten = 6;
            return true;
        }

        if (!escape.TryCopyTo(destination))
        {
            numberOfCharactersWritten = 0;
            return false;
        }

        numberOfCharactersWritten = escape.Length;
        return true;
    }

    private static bool TryWrite(Span<char> destination, int unicodeScalar, out int written)
    {
        if (!new System.Text.Rune(unicodeScalar).TryEncodeToUtf16(destination, out written))
        {
            written = 0;
            return false;
        }

        return true;
    }

    private static char Hex(int digit) => (char)(digit < 10 ? '0' + digit : 'a' + digit - 10);

    private static string Escaped()
    {
        var chars = new char[34];
        for (var i = 0; i < 32; i++)
            chars[i] = (char)i;
        chars[32] = '"';
        chars[33] = '\\';
        return new string(chars);
    }

    private static byte[] EscapedBytes()
    {
        var bytes = new byte[34];
        for (var i = 0; i < 32; i++)
            bytes[i] = (byte)i;
        bytes[32] = (byte)'"';
        bytes[33] = (byte)'\\';
        return bytes;
    }
}
