/*
 * Checks that EventIdGenerator makes version 7 UUIDs that keep growing whatever the clock does.
 * The theory scripts the clock with one reading per id and seeds the random source, then compares
 * the ids as text and by the millisecond they carry. The second test gives two generators the same
 * frozen clock and looks for repeats.
 */
using Dodgeball.Analytics.Sending;

namespace Dodgeball.Game.Tests.Analytics.Sending;

public sealed class EventIdGeneratorTests
{
    private const long Start = 1_767_225_600_123L;

    // Each case: the clock's readings, one per id.
    public static TheoryData<string, long[]> Clocks => new()
    {
        { "a new millisecond for each id", new[] { Start, Start + 1, Start + 5, Start + 1000 } },
        { "many ids in one millisecond", Enumerable.Repeat(Start, 50).ToArray() },
        { "the clock set back", new[] { Start + 10, Start + 10, Start, Start - 3, Start + 11 } },
        { "more ids in one millisecond than the counter holds", Enumerable.Repeat(Start, 5000).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Ids_are_version_7_uuids_that_strictly_grow_and_carry_their_millisecond(string clockCase, long[] readings)
    {
        // Counts the clock readings used. The generator must read the clock once per id: an extra
        // reading would run past the array or fail the count below.
        var at = 0;
        var generator = new EventIdGenerator(() => readings[at++], new Random(7));
        var ids = new List<string>();
        for (var i = 0; i < readings.Length; i++)
            ids.Add(generator.Next().ToString("D"));

        Assert.Equal(readings.Length, at);
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-7[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id));
        // The text sorts as the ids were made: what the collector's index sees.
        for (var i = 1; i < ids.Count; i++)
            Assert.True(string.CompareOrdinal(ids[i - 1], ids[i]) < 0, clockCase + ": id " + i + " does not follow " + ids[i - 1]);
        var millis = ids.Select(id => Convert.ToInt64(id[..8] + id[9..13], 16)).ToArray();
        // The clock's reading, or the id before's millisecond when the clock stood still or went back,
        // or one more once that millisecond's counter is used up.
        Assert.Equal(readings[0], millis[0]);
        // With the clock set back, the third reading is Start but the id before carries Start + 10
        // or one more. The new id must not fall below that, and may exceed it by one at most.
        for (var i = 1; i < millis.Length; i++)
            Assert.InRange(millis[i], Math.Max(readings[i], millis[i - 1]), Math.Max(readings[i], millis[i - 1] + 1));
        // 5000 ids do not fit one millisecond, so the last must carry a later one than the frozen
        // clock. In the shorter cases the last id must carry exactly the highest reading, with no
        // early step forward.
        if (readings.Length > 4096)
            Assert.True(millis[^1] > readings[^1], "4096 ids or more in one millisecond must move on to the next");
        else
            Assert.Equal(readings.Max(), millis[^1]);
    }

    [Fact]
    public void Two_generators_on_the_same_millisecond_give_different_ids()
    {
        // Both clocks return the same constant, so only the random part can keep the two sequences
        // apart.
        var first = new EventIdGenerator(() => Start, new Random());
        var second = new EventIdGenerator(() => Start, new Random());

        var ids = Enumerable.Range(0, 100).SelectMany(_ => new[] { first.Next(), second.Next() }).ToList();

        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
