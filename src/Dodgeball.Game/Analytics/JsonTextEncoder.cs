using System.Buffers;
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

    // "\u001f" is the longest form.
    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength) =>
        new ReadOnlySpan<char>(text, textLength).IndexOfAny(_toEscape);

    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text) => utf8Text.IndexOfAny(_toEscapeUtf8);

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
