using System.Buffers.Binary;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// Time-ordered event ids: UUIDs of version 7 (the Unix time in milliseconds in the first 48 bits,
/// then a counter and random bits), so that the collector's unique index on them grows at its end.
/// Within one millisecond the counter counts up, so the ids of one sender are strictly increasing.
/// The random part comes from a generator seeded once by the system, not from the system at every id
/// as <see cref="Guid.CreateVersion7()"/> does: that call alone cost the frame 0.5-1.5 µs per event.
/// </summary>
internal sealed class EventIdGenerator
{
    private const int CounterBits = 12;
    private const int CounterLimit = 1 << CounterBits;

    private readonly Random _random;
    private readonly Func<long> _clock;
    private long _lastMillis = long.MinValue;
    private int _counter;

    /// <summary>Ids from the system clock.</summary>
    public EventIdGenerator()
        : this(static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), new Random())
    {
    }

    /// <param name="clock">Milliseconds since 1970-01-01 UTC.</param>
    public EventIdGenerator(Func<long> clock, Random random)
    {
        _clock = Precondition.CheckNotNull(clock);
        _random = Precondition.CheckNotNull(random);
    }

    public Guid Next()
    {
        var millis = _clock();
        if (millis > _lastMillis)
        {
            _lastMillis = millis;
            // A random start in the lower half leaves room to count up within the millisecond.
            _counter = _random.Next(CounterLimit / 2);
        }
        else if (++_counter == CounterLimit)
        {
            // The clock stood still (or went back) for 4096 ids: borrow the next millisecond.
            _lastMillis++;
            _counter = 0;
        }

        Span<byte> bytes = stackalloc byte[16];
        _random.NextBytes(bytes[8..]);
        BinaryPrimitives.WriteInt64BigEndian(bytes, _lastMillis << 16);
        bytes[6] = (byte)(0x70 | (_counter >> 8));
        bytes[7] = (byte)_counter;
        bytes[8] = (byte)(0x80 | (bytes[8] & 0x3F));
        return new Guid(bytes, bigEndian: true);
    }
}
