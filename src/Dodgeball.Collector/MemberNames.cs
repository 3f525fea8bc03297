using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Dodgeball.Collector;

/// <summary>
/// The member names of one JSON object read so far, kept as unescaped UTF-8 in one pooled buffer, so that
/// finding a repeated name costs no string per member.
/// </summary>
internal sealed class MemberNames : IDisposable
{
    private byte[] _bytes = ArrayPool<byte>.Shared.Rent(512);
    private (int Start, int Length)[] _names = ArrayPool<(int, int)>.Shared.Rent(16);
    private int _used;
    private int _count;

    public void Clear() => (_used, _count) = (0, 0);

    /// <summary>Adds the name the reader is on; false when the object has it already. <paramref name="name"/> is its bytes either way.</summary>
    public bool Add(ref Utf8JsonReader reader, out ReadOnlySpan<byte> name)
    {
        // An escaped name is decoded as a string: that refuses a lone surrogate escape, as for every other text.
        var escaped = reader.ValueIsEscaped ? reader.GetString()! : null;
        var length = escaped is null ? reader.ValueSpan.Length : Encoding.UTF8.GetByteCount(escaped);
        if (_used + length > _bytes.Length)
        {
            _bytes = Grow(_bytes, _used, Math.Max(_bytes.Length * 2, _used + length));
        }

        var target = _bytes.AsSpan(_used, length);
        if (escaped is null)
        {
            reader.ValueSpan.CopyTo(target);
        }
        else
        {
            Encoding.UTF8.GetBytes(escaped, target);
        }

        name = target;
        for (var i = 0; i < _count; i++)
        {
            if (_bytes.AsSpan(_names[i].Start, _names[i].Length).SequenceEqual(target))
            {
                return false;
            }
        }

        if (_count == _names.Length)
        {
            _names = Grow(_names, _count, _names.Length * 2);
        }

        _names[_count++] = (_used, length);
        _used += length;
        return true;
    }

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(_bytes);
        ArrayPool<(int, int)>.Shared.Return(_names);
    }

    private static T[] Grow<T>(T[] array, int used, int size)
    {
        var larger = ArrayPool<T>.Shared.Rent(size);
        array.AsSpan(0, used).CopyTo(larger);
        ArrayPool<T>.Shared.Return(array);
        return larger;
    }
}
