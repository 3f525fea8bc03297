/*
 * Checks the JSON text made from analytics events, singly and as a batch body. A Builder takes the
 * type and value first and then named texts, booleans and integers; Build turns them into an
 * Event, and Event.ToJson writes the kinds in that order, keeping the order of puts within each
 * kind. Most tests compare the exact text, so spacing, order and escapes all count. The rest cover
 * escaping, broken surrogates and the independence of a built event from its source.
 */
using Dodgeball.Analytics;

namespace Dodgeball.Game.Tests.Analytics;

public class EventJsonTests
{
    [Fact]
    public void Sender_enriched_event_is_written_grouped_by_kind()
    {
        // Put in the order the sender adds its fields; the texts still come out before the boolean
        // and the integer.
        var built = new Event.Builder("enter_menu", "{\"app_key\":\"demo_prototype_app\",\"menu_name\":\"settings\"}")
            .Put("installation_id", "3f2c9a1e-7b4d-4e8a-9c61-0d5e2f7a8b90")
            .Put("local_ts_millis", 1767225600123L)
            .Put("online", true)
            .Put("vendor_id", "android-vendor-id")
            .Put("apps_flyer_id", "")
            .Build();

        // The value is itself JSON but travels as a plain text, so its quotes appear escaped
        // inside the outer object instead of forming a nested one.
        Assert.Equal(
            "{\"event_type\":\"enter_menu\","
            + "\"value\":\"{\\\"app_key\\\":\\\"demo_prototype_app\\\",\\\"menu_name\\\":\\\"settings\\\"}\","
            + "\"installation_id\":\"3f2c9a1e-7b4d-4e8a-9c61-0d5e2f7a8b90\","
            + "\"vendor_id\":\"android-vendor-id\",\"apps_flyer_id\":\"\","
            + "\"online\":true,\"local_ts_millis\":1767225600123}",
            Event.ToJson(built));
    }

    /// <summary>
    /// Each row holds a reason, the puts to make on a builder for "T" and "V", and the exact JSON.
    /// The interleaved row is the one that tells grouping by kind from plain put order.
    /// </summary>
    public static TheoryData<string, Func<Event.Builder, Event.Builder>, string> SingleEvents => new()
    {
        { "type and value only", b => b, "{\"event_type\":\"T\",\"value\":\"V\"}" },
        { "negative integer", b => b.Put("n", -5L), "{\"event_type\":\"T\",\"value\":\"V\",\"n\":-5}" },
        { "false", b => b.Put("online", false), "{\"event_type\":\"T\",\"value\":\"V\",\"online\":false}" },
        {
            "integer extremes",
            b => b.Put("min", long.MinValue).Put("max", long.MaxValue).Put("zero", 0L),
            "{\"event_type\":\"T\",\"value\":\"V\",\"min\":-9223372036854775808,\"max\":9223372036854775807,\"zero\":0}"
        },
        {
            "kinds interleaved keep their own order",
            b => b.Put("l1", 1L).Put("b1", true).Put("s1", "x").Put("l2", 2L).Put("b2", false).Put("s2", "y"),
            "{\"event_type\":\"T\",\"value\":\"V\",\"s1\":\"x\",\"s2\":\"y\",\"b1\":true,\"b2\":false,\"l1\":1,\"l2\":2}"
        },
        { "name with a quote is escaped", b => b.Put("a\"b", "c"), "{\"event_type\":\"T\",\"value\":\"V\",\"a\\\"b\":\"c\"}" },
        { "quotes in a text are escaped", b => b.Put("s", "say \"hi\""), "{\"event_type\":\"T\",\"value\":\"V\",\"s\":\"say \\\"hi\\\"\"}" },
        { "line feed is escaped", b => b.Put("s", "a\nb"), "{\"event_type\":\"T\",\"value\":\"V\",\"s\":\"a\\nb\"}" },
    };

    [Theory]
    [MemberData(nameof(SingleEvents))]
    public void Single_event_json(string because, Func<Event.Builder, Event.Builder> fill, string expected)
    {
        // True is used instead of Equal so that a failure shows the row's reason.
        Assert.True(expected == Event.ToJson(fill(new Event.Builder("T", "V")).Build()), because);
    }

    [Fact]
    public void Batch_body_lists_events_in_order()
    {
        var first = new Event.Builder("a", "1").Put("n", 1L).Build();
        var second = new Event.Builder("b", "2").Build();

        // An empty batch still gives a complete body with an empty array.
        Assert.Equal("{\"events\":[]}", Event.ToJson(Array.Empty<Event>()));
        Assert.Equal("{\"events\":[{\"event_type\":\"a\",\"value\":\"1\",\"n\":1}]}", Event.ToJson([first]));
        // The same event object may appear twice in a batch; it is written each time, in the place
        // it was given.
        Assert.Equal(
            "{\"events\":[{\"event_type\":\"b\",\"value\":\"2\"},{\"event_type\":\"a\",\"value\":\"1\",\"n\":1},{\"event_type\":\"b\",\"value\":\"2\"}]}",
            Event.ToJson([second, first, second]));
    }

    [Theory]
    [InlineData("say \"hi\"", "say \\\"hi\\\"")]
    [InlineData("\"", "\\\"")]
    [InlineData("\"\"", "\\\"\\\"")]
    [InlineData("a\\\"b", "a\\\\\\\"b")] // a backslash already before a quote is a text of its own, escaped too
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("tab\tand\nfeed\r", "tab\\tand\\nfeed\\r")]
    [InlineData("bell\u0001 nul\u0000 unit\u001f", "bell\\u0001 nul\\u0000 unit\\u001f")]
    [InlineData("été \"ok\" ✓ 😀", "été \\\"ok\\\" ✓ 😀")] // beyond ASCII as it is, emoji included
    [InlineData("", "")]
    public void Texts_are_escaped_so_that_any_json_reader_gets_them_back(string input, string expected)
    {
        Assert.Equal(expected, Event.EscapeQuote(input));
        // Writing an event escapes its texts the same way, and a reader gets the text back.
        var json = Event.ToJson(new Event.Builder("T", input).Put("n\"a\\me", input).Build());
        // The name goes through the same escaping as the value. Doubled braces stand for single
        // ones in an interpolated string.
        Assert.Equal($"{{\"event_type\":\"T\",\"value\":\"{expected}\",\"n\\\"a\\\\me\":\"{expected}\"}}", json);
        // An independent parser confirms the round trip, looking the property up by its unescaped
        // name.
        using var read = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(input, read.RootElement.GetProperty("value").GetString());
        Assert.Equal(input, read.RootElement.GetProperty("n\"a\\me").GetString());
    }

    [Fact]
    public void A_lone_surrogate_is_no_text_and_becomes_the_replacement_character_when_the_event_is_built()
    {
        // Built in code: test data passed as arguments would not keep a lone surrogate.
        var input = "lone " + '\ud800' + " high, lone " + '\udc00' + " low, pair " + char.ConvertFromUtf32(0x1F600);
        // Each lone half becomes one U+FFFD, while the proper pair U+1F600 passes through whole.
        var sound = "lone \ufffd high, lone \ufffd low, pair " + char.ConvertFromUtf32(0x1F600);

        // The name ends in a lone high surrogate as well, so names must be repaired like values.
        var json = Event.ToJson(new Event.Builder("T", input).Put("name" + '\udbff', input).Build());

        Assert.Equal("{\"event_type\":\"T\",\"value\":\"" + sound + "\",\"name\ufffd\":\"" + sound + "\"}", json);
        Assert.Equal(sound, Event.EscapeQuote(input));
    }

    [Fact]
    public void Built_event_does_not_follow_later_changes_of_its_builder()
    {
        var builder = new Event.Builder("T", "V").Put("s", "x");
        var built = builder.Build();
        // These puts come after Build, so they may show up only in an event built later.
        builder.Put("later", 7L).Put("flag", true).Put("text", "t");

        Assert.Equal("{\"event_type\":\"T\",\"value\":\"V\",\"s\":\"x\"}", Event.ToJson(built));
        // Build can be called again and gives everything put so far. The text put last comes
        // before the flag and the number, as texts are written first.
        Assert.Equal(
            "{\"event_type\":\"T\",\"value\":\"V\",\"s\":\"x\",\"text\":\"t\",\"flag\":true,\"later\":7}",
            Event.ToJson(builder.Build()));
    }

    [Fact]
    public void Event_copies_the_lists_it_is_given()
    {
        // The constructor takes the three lists directly, so the type and value are given here as
        // ordinary leading texts.
        var texts = new List<KeyValuePair<string, string>> { new("event_type", "T"), new("value", "V") };
        var flags = new List<KeyValuePair<string, bool>>();
        var numbers = new List<KeyValuePair<string, long>> { new("n", 1) };
        var built = new Event(texts, flags, numbers);
        texts.Add(new("extra", "x"));
        flags.Add(new("f", true));
        // Replacing an entry leaves the count unchanged, which tells a real copy from one that
        // only remembers its length. The entries are structs, so copying the list is enough.
        numbers[0] = new("n", 2);

        Assert.Equal("{\"event_type\":\"T\",\"value\":\"V\",\"n\":1}", Event.ToJson(built));
    }
}
