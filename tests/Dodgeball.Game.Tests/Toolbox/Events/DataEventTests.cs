/*
 * Checks DataEvent, a static channel for each value type, where a raise calls the listeners in the
 * order they were added. Each test uses payload types of its own, because lambda listeners stay
 * registered after the test.
 */
using Dodgeball.Toolbox.Events;

namespace Dodgeball.Game.Tests.Toolbox.Events;

public sealed class DataEventTests
{
    private readonly record struct Score(int Value);
    private readonly record struct Other(int Value);
    private readonly record struct Snapshot(int Value);

    [Fact]
    public void Data_of_one_type_reaches_only_its_listeners_in_order()
    {
        var heard = new List<string>();
        DataEvent<Score>.DataEventDelegate first = s => heard.Add("first " + s.Value);
        DataEvent<Score>.AddListener(first);
        DataEvent<Score>.AddListener(s => heard.Add("second " + s.Value));
        DataEvent<Other>.AddListener(o => heard.Add("other " + o.Value));

        DataEvent<Score>.Raise(new Score(3));
        DataEvent<Score>.RemoveListener(first);
        DataEvent<Score>.Raise(new Score(4));

        Assert.Equal(new[] { "first 3", "second 3", "second 4" }, heard);
    }

    [Fact]
    public void A_data_raise_uses_a_snapshot_of_its_listeners()
    {
        var heard = new List<string>();
        DataEvent<Snapshot>.DataEventDelegate? self = null;
        self = s =>
        {
            heard.Add("self " + s.Value);
            // Raise 1 works on the list as it stood at its start, so it calls self and kept but
            // not new. By raise 2 self is gone and new stands after kept.
            DataEvent<Snapshot>.RemoveListener(self!);
            DataEvent<Snapshot>.AddListener(x => heard.Add("new " + x.Value));
        };
        DataEvent<Snapshot>.AddListener(self);
        DataEvent<Snapshot>.AddListener(s => heard.Add("kept " + s.Value));

        DataEvent<Snapshot>.Raise(new Snapshot(1));
        DataEvent<Snapshot>.Raise(new Snapshot(2));

        Assert.Equal(new[] { "self 1", "kept 1", "kept 2", "new 2" }, heard);
    }
}
