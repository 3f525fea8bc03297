/*
 * Checks what the event classes refuse and with which message. Names must be unique across texts,
 * booleans and integers together: Put enforces this at once on the builder, and the Event
 * constructor enforces it again for lists passed in directly. Null names and texts are refused
 * everywhere tested, with one shared message. The last tests cover the null check helper and the
 * way a Result files its text.
 */
using Dodgeball.Analytics;

namespace Dodgeball.Game.Tests.Analytics;

public class EventValidationTests
{
    /// <summary>
    /// The first two rows clash with the names the builder's constructor has already taken. The
    /// others reuse a name under a different kind, which a check within one kind would miss.
    /// </summary>
    public static TheoryData<string, Action> PutTwice => new()
    {
        { "value", () => new Event.Builder("T", "V").Put("value", "again") },
        { "event_type", () => new Event.Builder("T", "V").Put("event_type", 1L) },
        { "name", () => new Event.Builder("T", "V").Put("name", "text").Put("name", true) },
        { "name", () => new Event.Builder("T", "V").Put("name", false).Put("name", 3L) },
        { "name", () => new Event.Builder("T", "V").Put("name", 3L).Put("name", "text") },
    };

    [Theory]
    [MemberData(nameof(PutTwice))]
    public void Putting_a_name_twice_throws_from_put(string name, Action put)
    {
        // Thrown by Put itself: no Build call is involved.
        var error = Assert.ThrowsAny<ArgumentException>(put);
        // The match is exact, so the exception must carry no parameter name: .NET would append it
        // to the message.
        Assert.Equal("Key already put: " + name, error.Message);
    }

    /// <summary>
    /// The casts pick the overload: (string)null! selects the text version of Put, and (Event)null!
    /// the single-event version of ToJson. The rows also cover a null inside a batch and inside the
    /// lists.
    /// </summary>
    public static TheoryData<Action> NullArguments => new()
    {
        () => new Event.Builder(null!, "V"),
        () => new Event.Builder("T", null!),
        () => new Event.Builder("T", "V").Put(null!, "x"),
        () => new Event.Builder("T", "V").Put("s", (string)null!),
        () => new Event.Builder("T", "V").Put(null!, true),
        () => new Event.Builder("T", "V").Put(null!, 1L),
        () => Event.EscapeQuote(null!),
        () => Event.ToJson((Event)null!),
        () => Event.ToJson(new Event?[] { null }!),
        () => _ = new Event([new("event_type", "T"), new("value", null!)], [], []),
        () => _ = new Event([new("event_type", "T")], [new(null!, true)], []),
    };

    [Theory]
    [MemberData(nameof(NullArguments))]
    public void Nulls_are_refused(Action act)
    {
        // ThrowsAny also accepts subclasses such as ArgumentNullException; only the base type and
        // the message are fixed.
        Assert.Equal("Should not be null", Assert.ThrowsAny<ArgumentException>(act).Message);
    }

    [Fact]
    public void Refused_put_leaves_the_builder_usable()
    {
        var builder = new Event.Builder("T", "V").Put("n", 1L);
        Assert.ThrowsAny<ArgumentException>(() => builder.Put("n", true));

        // The refused put must leave no trace: "n" keeps its integer 1 and no boolean appears,
        // while "m" is still accepted.
        Assert.Equal("{\"event_type\":\"T\",\"value\":\"V\",\"n\":1,\"m\":2}", Event.ToJson(builder.Put("m", 2L).Build()));
    }

    /// <summary>
    /// The "y" row hides its clash behind entries that differ, between booleans and integers only,
    /// so every pair of kinds has to be compared and not just texts against the rest.
    /// </summary>
    public static TheoryData<string, Func<Event>> SameNameInTwoMaps => new()
    {
        { "x", () => new Event([new("event_type", "T"), new("x", "1")], [new("x", true)], []) },
        { "x", () => new Event([new("event_type", "T"), new("x", "1")], [], [new("x", 1)]) },
        { "y", () => new Event([new("event_type", "T")], [new("a", true), new("y", false)], [new("b", 1), new("y", 2)]) },
        { "value", () => new Event([new("event_type", "T"), new("value", "V")], [], [new("value", 0)]) },
        // A list may repeat a name within one kind; the event refuses that too.
        { "event_type", () => new Event([new("event_type", "T"), new("event_type", "U")], [], []) },
    };

    [Theory]
    [MemberData(nameof(SameNameInTwoMaps))]
    public void Event_refuses_a_name_that_occurs_twice(string name, Func<Event> make)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => make());
        Assert.Equal("Two times the same key: " + name, error.Message);
    }

    [Fact]
    public void Precondition_messages()
    {
        Assert.Equal("Object is null", Assert.ThrowsAny<ArgumentException>(() => Precondition.CheckNotNull((object?)null)).Message);
        Assert.Equal("custom", Assert.ThrowsAny<ArgumentException>(() => Precondition.CheckNotNull((string?)null, "custom")).Message);
        var given = new object();
        // The helper returns the very object it was given, so a check can be part of an
        // assignment.
        Assert.Same(given, Precondition.CheckNotNull(given));
    }

    /// <summary>
    /// One text goes to ResponseString on success and to ErrorString on failure, and the other
    /// stays null. A success without text leaves both null, so IsSuccess is what tells the outcome.
    /// </summary>
    [Theory]
    [InlineData(true, "body", "body", null)]
    [InlineData(false, "timeout", null, "timeout")]
    [InlineData(true, null, null, null)]
    public void Result_puts_its_text_by_outcome(bool success, string? text, string? response, string? error)
    {
        var result = new Result(success, text);

        Assert.Equal(success, result.IsSuccess);
        Assert.Equal(response, result.ResponseString);
        Assert.Equal(error, result.ErrorString);
    }
}
