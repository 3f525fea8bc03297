/*
 * Checks the strings NumberStrings gives for whole numbers, floats and gains, both inside its
 * prebuilt tables and beyond them. The theories compare text on either side of the table ends, and
 * the last test checks that table entries are shared instances read without allocating.
 */
using Dodgeball.Engine.Tests.Support;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Engine.Tests.UI;

// One of its cases counts the bytes the thread allocates.
[Collection(AllocationCollection.Name)]
public sealed class NumberStringsTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10000")]
    [InlineData(-1, "-1")]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(int.MaxValue, "2147483647")]
    public void Whole_numbers_read_as_invariant_digits_inside_the_table_and_out(int value, string text)
    {
        Assert.Equal(text, NumberStrings.Of(value));
        // A counter passes its numbers as floats: the same digits wherever the float holds the number exactly.
        float asFloat = value;
        // Compared as doubles, which hold both values exactly. int.MaxValue becomes 2147483648 as
        // a float, so its float check is skipped, while int.MinValue converts exactly and is
        // checked.
        if ((double)asFloat == (double)value)
            Assert.Equal(text, NumberStrings.Of(asFloat));
    }

    /// <summary>
    /// Negative zero must lose its sign, and 1e10 lies beyond the int range, so it cannot be
    /// written by way of an int.
    /// </summary>
    [Theory]
    [InlineData(-0f, "0")]
    [InlineData(42.4f, "42")]
    [InlineData(99.5f, "100")]
    [InlineData(-2.4f, "-2")]
    [InlineData(1e10f, "10000000000")]
    public void Floats_outside_the_table_are_written_as_F0_writes_them(float value, string text) =>
        Assert.Equal(text, NumberStrings.Of(value));

    [Theory]
    [InlineData(0, "+0")]
    [InlineData(25, "+25")]
    [InlineData(999, "+999")]
    [InlineData(1000, "+1000")]
    [InlineData(123456, "+123456")]
    public void Gains_read_with_a_plus(int value, string text) => Assert.Equal(text, NumberStrings.Plus(value));

    [Fact]
    public void A_number_in_the_table_is_the_same_string_every_time_and_costs_nothing()
    {
        Assert.Same(NumberStrings.Of(1234), NumberStrings.Of(1234));
        Assert.Same(NumberStrings.Of(1234), NumberStrings.Of(1234f));
        Assert.Same(NumberStrings.Plus(15), NumberStrings.Plus(15));

        // The calls above have already used Of and Plus once, so any set-up on first use falls
        // outside the count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var length = 0;
        for (var i = 0; i < NumberStrings.TableSize; i++)
            length += NumberStrings.Of(i).Length + NumberStrings.Of((float)i).Length;
        for (var i = 0; i < NumberStrings.PlusTableSize; i++)
            length += NumberStrings.Plus(i).Length;
        // Read before the assertions below, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 0-9, 10-99, 100-999 and 1000-9999 twice over, then the gains with their plus.
        Assert.Equal(2 * (10 + 180 + 2700 + 36000) + (20 + 270 + 3600), length);
    }
}
