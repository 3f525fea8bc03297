/*
 * Checks the ordinary contract of KeyValueStore: typed values, defaults, deletes, flushing,
 * restarts, null arguments, allocation and use after closing. A restart is played by closing one
 * store and opening another on the same path, so that the second can only know what reached the
 * disk. Sets and deletes change the cache at once and wait there as pending changes until Flush or
 * Dispose writes them. Tests that assert on log entries or error counts rely on the logger that
 * StoreTestFolder installs when the fixture is built.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Storage;

namespace Dodgeball.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly StoreTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Values that a detour through text, a narrower range or a plain equality test would spoil.
    /// The cast needs unchecked because 0x80000000 does not fit in an int constant.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f,
        -3.5e-7f,
        float.MaxValue,
        float.MinValue,
        float.Epsilon, // the smallest subnormal
        BitConverter.Int32BitsToSingle(unchecked((int)0x80000000)), // -0
        1f / 3f,
        float.PositiveInfinity,
        float.NegativeInfinity,
        float.NaN,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_round_trip_bit_for_bit_through_a_restart(float value)
    {
        using (var store = KeyValueStore.Open(_folder.StorePath))
        {
            store.SetFloat("f", value);
            Assert.Equal(StoreFlushResult.Written, store.Flush());
        }
        using var reopened = KeyValueStore.Open(_folder.StorePath);
        // 42 is not among the tested values, so a value lost on the way reads as the default and
        // fails the comparison.
        var read = reopened.GetFloat("f", 42f);
        // NaN is only required to come back as a NaN, whatever its bits. The others are compared
        // as bits because -0 equals 0 as a float, and a lost sign would go unseen.
        if (float.IsNaN(value))
            Assert.True(float.IsNaN(read), $"read {read}");
        else
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void Values_survive_a_restart_into_a_folder_that_did_not_exist()
    {
        // Far longer than a database page, so the value has to span several.
        var longText = new string('z', 100_000);
        using (var store = KeyValueStore.Open(_folder.StorePath))
        {
            store.SetInt("coins", 1234);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("name", "Zoé 🎯 «balle»");
            store.SetString("long", longText);
            store.SetString("blank", "");
            store.SetInt("", 7); // the empty key is a key like any other
            Assert.Equal(StoreFlushResult.Written, store.Flush());
            Assert.False(store.HasPendingChanges);
        }
        Assert.True(File.Exists(_folder.StorePath));

        using var reopened = KeyValueStore.Open(_folder.StorePath);
        Assert.Equal(1234, reopened.GetInt("coins"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal("Zoé 🎯 «balle»", reopened.GetString("name"));
        Assert.Equal(longText, reopened.GetString("long"));
        Assert.True(reopened.HasKey("blank"));
        // The default differs from the stored text, which tells a stored empty string from a
        // missing key.
        Assert.Equal("", reopened.GetString("blank", "absent"));
        Assert.Equal(7, reopened.GetInt(""));
        Assert.Empty(_folder.Sink.Entries);
    }

    [Fact]
    public void Dispose_flushes()
    {
        // Flush is not called on purpose: the end of this block is the only thing that can write
        // the values.
        using (var store = KeyValueStore.Open(_folder.StorePath))
        {
            store.SetInt("level", 3);
            store.SetString("lang", "fr");
        }
        using var reopened = KeyValueStore.Open(_folder.StorePath);
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Equal("fr", reopened.GetString("lang"));
    }

    /// <summary>
    /// Two ways to play a kill: true copies the files while the store is still open, false drops
    /// the store through Abandon and reopens the same path.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kill_loses_the_changes_since_the_last_flush_and_only_those(bool copyFilesWhileOpen)
    {
        var store = KeyValueStore.Open(_folder.StorePath);
        store.SetInt("level", 1);
        store.SetString("keep", "me");
        store.SetFloat("volume", 0.5f);
        Assert.Equal(StoreFlushResult.Written, store.Flush());

        // One unflushed change of each sort: a new value, a new key, a delete, a change of type, a
        // clear and a set after the clear. Each would show in the assertions below if it leaked to
        // the disk.
        store.SetInt("level", 2);
        store.SetInt("new", 9);
        store.DeleteKey("keep");
        store.SetString("volume", "loud");
        store.DeleteAll();
        store.SetInt("after-clear", 1);

        string killed;
        if (copyFilesWhileOpen)
        {
            // The copy must come before Dispose, which flushes the pending changes into the
            // original files.
            killed = _folder.CopyAsKilled("killed");
            store.Dispose();
        }
        else
        {
            store.Abandon();
            killed = _folder.StorePath;
        }

        using var reopened = KeyValueStore.Open(killed);
        Assert.Equal(1, reopened.GetInt("level"));
        Assert.Equal("me", reopened.GetString("keep"));
        Assert.Equal(0.5f, reopened.GetFloat("volume"));
        Assert.False(reopened.HasKey("new"));
        Assert.False(reopened.HasKey("after-clear"));
        Assert.Empty(_folder.Sink.Entries);
    }

    public enum ValueKind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// The six ordered pairs of two different kinds.
    /// </summary>
    [Theory]
    [InlineData(ValueKind.Int, ValueKind.Float)]
    [InlineData(ValueKind.Int, ValueKind.String)]
    [InlineData(ValueKind.Float, ValueKind.Int)]
    [InlineData(ValueKind.Float, ValueKind.String)]
    [InlineData(ValueKind.String, ValueKind.Int)]
    [InlineData(ValueKind.String, ValueKind.Float)]
    public void Setting_another_type_replaces_the_value_and_other_types_read_as_default(ValueKind first, ValueKind second)
    {
        using (var store = KeyValueStore.Open(_folder.StorePath))
        {
            SetSample(store, first);
            // Puts the first type in the file, so that the second must replace a stored row and
            // not just a cached value.
            Assert.Equal(StoreFlushResult.Written, store.Flush());
            SetSample(store, second);
            // Checks the cache before anything is written; the same check after the reopening
            // covers the row that Dispose wrote.
            AssertHoldsOnly(store, second);
        }
        using var reopened = KeyValueStore.Open(_folder.StorePath);
        AssertHoldsOnly(reopened, second);
    }

    private static void SetSample(KeyValueStore store, ValueKind kind)
    {
        switch (kind)
        {
            case ValueKind.Int: store.SetInt("k", 5); break;
            case ValueKind.Float: store.SetFloat("k", 2.5f); break;
            default: store.SetString("k", "five"); break;
        }
    }

    /// <summary>
    /// Asks for the key as each type, with defaults unlike the samples. For Float the answers are
    /// -1, 2.5 and "none": the store does not convert 2.5 to 2 or to text.
    /// </summary>
    private static void AssertHoldsOnly(KeyValueStore store, ValueKind kind)
    {
        Assert.True(store.HasKey("k"));
        Assert.Equal(kind == ValueKind.Int ? 5 : -1, store.GetInt("k", -1));
        Assert.Equal(kind == ValueKind.Float ? 2.5f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(kind == ValueKind.String ? "five" : "none", store.GetString("k", "none"));
    }

    [Fact]
    public void Absent_keys_answer_the_defaults()
    {
        using var store = KeyValueStore.Open(_folder.StorePath);
        store.SetInt("other", 1);
        Assert.False(store.HasKey("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(-4, store.GetInt("missing", -4));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal(1.5f, store.GetFloat("missing", 1.5f));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal("x", store.GetString("missing", "x"));
        // The result says whether there was a key to delete.
        Assert.False(store.DeleteKey("missing"));
    }

    [Fact]
    public void Deletes_are_persisted_by_the_flush()
    {
        using (var store = KeyValueStore.Open(_folder.StorePath))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            // Writes "b" to the file first; otherwise the delete would only cancel a pending
            // change and never remove a row.
            store.Flush();
            Assert.True(store.DeleteKey("b"));
            Assert.False(store.HasKey("b"));
            Assert.Equal(StoreFlushResult.Written, store.Flush());
        }
        using (var store = KeyValueStore.Open(_folder.StorePath))
        {
            Assert.Equal(1, store.GetInt("a"));
            Assert.False(store.HasKey("b"));
            Assert.Equal(3, store.GetInt("c"));

            // The clear and the set that follows go out in one flush, and their order must hold:
            // "a" and "c" vanish while "d" stays.
            store.DeleteAll();
            Assert.False(store.HasKey("a"));
            store.SetInt("d", 4);
            Assert.Equal(StoreFlushResult.Written, store.Flush());
        }
        using var reopened = KeyValueStore.Open(_folder.StorePath);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("c"));
        Assert.Equal(4, reopened.GetInt("d"));
    }

    [Fact]
    public void Rewriting_the_stored_value_leaves_nothing_to_write_but_zero_sign_is_a_change()
    {
        using var store = KeyValueStore.Open(_folder.StorePath);
        store.SetInt("i", 3);
        store.SetFloat("f", 0f);
        store.SetString("s", "x");
        Assert.Equal(StoreFlushResult.Written, store.Flush());

        // Setting what is already stored is compared by value and is not a change, so the flush
        // has nothing to do.
        store.SetInt("i", 3);
        store.SetFloat("f", 0f);
        store.SetString("s", new string('x', 1)); // equal text, another instance
        Assert.False(store.HasPendingChanges);
        Assert.Equal(StoreFlushResult.NothingToWrite, store.Flush());

        // -0 == 0 is true for floats, so this counts as a change only if the bits are compared.
        store.SetFloat("f", -0f);
        Assert.True(store.HasPendingChanges);
    }

    /// <summary>
    /// The label names the call in the test's output; the null! only quiets the compiler, and null
    /// does reach the store.
    /// </summary>
    public static TheoryData<string, Action<KeyValueStore>> NullArguments => new()
    {
        { "HasKey", s => s.HasKey(null!) },
        { "GetInt", s => s.GetInt(null!) },
        { "GetFloat", s => s.GetFloat(null!) },
        { "GetString", s => s.GetString(null!) },
        { "SetInt", s => s.SetInt(null!, 1) },
        { "SetFloat", s => s.SetFloat(null!, 1f) },
        { "SetString key", s => s.SetString(null!, "v") },
        { "SetString value", s => s.SetString("k", null!) },
        { "DeleteKey", s => s.DeleteKey(null!) },
    };

    [Theory]
    [MemberData(nameof(NullArguments))]
    public void Null_keys_and_texts_are_rejected(string call, Action<KeyValueStore> act)
    {
        using var store = KeyValueStore.Open(_folder.StorePath);
        Assert.Throws<ArgumentNullException>(() => act(store));
        // A refused set must fail before it touches the cache or the pending changes.
        Assert.False(store.HasPendingChanges, call);
    }

    [Fact]
    public void Gets_do_not_allocate()
    {
        using var store = KeyValueStore.Open(_folder.StorePath);
        store.SetInt("i", 1);
        store.SetFloat("f", 1f);
        store.SetString("s", "one");
        // The first pass takes the one-time costs, such as compiling the methods, out of the
        // measured one.
        var sum = Read(store, 10); // warm up
        var before = GC.GetAllocatedBytesForCurrentThread();
        sum += Read(store, 1000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Each turn adds 1 + 1 + 3 = 5 on the first line and 0 on the second, so 10 + 1000 turns
        // give 5050.
        Assert.Equal(1010 * 5, sum);

        // Static, so it captures nothing and needs no closure that could add to the count.
        static int Read(KeyValueStore store, int times)
        {
            var sum = 0;
            for (var n = 0; n < times; n++)
            {
                sum += store.GetInt("i") + (int)store.GetFloat("f") + store.GetString("s").Length;
                // Covers the misses: an absent key gives 0, an int read as text gives the empty
                // default, and a false HasKey would throw the sum off by 100.
                sum += store.GetInt("missing") + store.GetString("i", "").Length + (store.HasKey("f") ? 0 : 100);
            }
            return sum;
        }
    }

    [Fact]
    public void A_closed_store_refuses_use()
    {
        var store = KeyValueStore.Open(_folder.StorePath);
        store.Dispose();
        // Closing twice is allowed and, as the error count below shows, logs no error.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
        Assert.Throws<ObjectDisposedException>(() => store.Flush());
        Assert.Equal(0, Log.Current.ErrorCount);
    }
}
