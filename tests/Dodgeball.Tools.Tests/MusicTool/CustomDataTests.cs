/*
 * Checks the small JSON dialect that carries custom data. A CustomDataDescription lists names by
 * type, a CustomDataHandler holds one value per name, and JsonFormat writes and reads single
 * members. Text goes out through ToJson and comes back through the handler's second constructor,
 * so writer and reader have to change together. Booleans are written as True and False, with
 * capitals, which strict JSON parsers reject.
 */
using Dodgeball.MusicTool.CustomData;

namespace Dodgeball.Tools.Tests.MusicTool;

public sealed class CustomDataTests
{
    [Fact]
    public void The_zero_object_of_a_description_lists_its_names_by_type()
    {
        Assert.Equal("{\"a\":0,\"b\":False}", new CustomDataDescription { Int = { "a" }, Bool = { "b" } }.FormatToJson());
        Assert.Equal("{}", new CustomDataDescription().FormatToJson());
        // The initialiser names the types in reverse to show that the output order is fixed: int,
        // float, text, bool.
        Assert.Equal("{\"i\":0,\"f\":0,\"t\":\"\",\"b\":False}", new CustomDataDescription { Bool = { "b" }, Text = { "t" }, Float = { "f" }, Int = { "i" } }.FormatToJson());
    }

    /// <summary>
    /// A missing name, an empty document and an empty text all give "", so a caller cannot tell
    /// them apart. In the fourth case the name also occurs as a value, and only the key may match.
    /// </summary>
    [Theory]
    [InlineData("speed", "{\"speed\":2.5}", "2.5")]
    [InlineData("absent", "{\"speed\":2.5}", "")]
    [InlineData("name", "{\"name\":\"Bob\",\"speed\":2}", "Bob")]
    [InlineData("speed", "{\"name\":\"speed\",\"speed\":3}", "3")]
    [InlineData("title", "{\"title\":\"\",\"lives\":4}", "")]
    [InlineData("lives", "{ \"title\" : \"x\" , \"lives\" : 4 }", "4")]
    [InlineData("on", "{\"on\":True}", "True")]
    [InlineData("speed", "", "")]
    public void Extract_reads_a_member_by_name(string prop, string json, string expected) =>
        Assert.Equal(expected, JsonFormat.Extract(prop, json));

    /// <summary>
    /// Seven significant digits round 1234567.8 to 1234568, so large values lose their fraction
    /// when written.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "\"f\":1.5")]
    [InlineData(-0.1f, "\"f\":-0.1")]
    [InlineData(1234567.8f, "\"f\":1234568")]
    [InlineData(0f, "\"f\":0")]
    public void Floats_are_written_in_seven_digits_with_a_point(float value, string expected) =>
        Assert.Equal(expected, JsonFormat.FormatFloat("f", value));

    /// <summary>
    /// Text that does not parse gives 0 or false without an exception, the same as an absent name.
    /// The reader takes lower-case true as well as the True that the writer produces.
    /// </summary>
    [Fact]
    public void Unreadable_values_read_as_zero()
    {
        const string json = "{\"n\":\"many\",\"f\":\"x\",\"b\":\"yes\"}";
        Assert.Equal(0, JsonFormat.ExtractInt("n", json));
        Assert.Equal(0f, JsonFormat.ExtractFloat("f", json));
        Assert.False(JsonFormat.ExtractBool("b", json));
        Assert.True(JsonFormat.ExtractBool("b", "{\"b\":true}"));
        Assert.Equal(0, JsonFormat.ExtractInt("absent", json));
    }

    [Fact]
    public void A_handler_written_out_reads_back_the_same_values()
    {
        var description = new CustomDataDescription { Int = { "lives", "speed" }, Float = { "gap" }, Text = { "title", "hint" }, Bool = { "boss" } };
        var handler = new CustomDataHandler(description);
        // A new handler starts with a zero value for each declared name, so it writes the same
        // text as its description.
        Assert.Equal(description.FormatToJson(), CustomDataHandler.ToJson(description, handler));
        handler.IntValues["lives"] = 3;
        handler.FloatValues["gap"] = 0.125f;
        // This text equals the name of an int member; a search that matched values would misread
        // speed on the way back.
        handler.TextValues["title"] = "speed";
        handler.BoolValues["boss"] = true;

        var json = CustomDataHandler.ToJson(description, handler);
        Assert.Equal("{\"lives\":3,\"speed\":0,\"gap\":0.125,\"title\":\"speed\",\"hint\":\"\",\"boss\":True}", json);
        var back = new CustomDataHandler(description, json);
        Assert.Equal(handler.IntValues, back.IntValues);
        Assert.Equal(handler.FloatValues, back.FloatValues);
        Assert.Equal(handler.TextValues, back.TextValues);
        Assert.Equal(handler.BoolValues, back.BoolValues);
    }

    [Fact]
    public void Names_the_handler_does_not_hold_are_left_out_and_a_name_declared_twice_fails()
    {
        var description = new CustomDataDescription { Int = { "a" }, Bool = { "b" } };
        var handler = new CustomDataHandler(description);
        // The description decides what is written, but a name without a value in the handler is
        // skipped instead of written as zero.
        handler.IntValues.Remove("a");
        Assert.Equal("{\"b\":False}", CustomDataHandler.ToJson(description, handler));
        Assert.Throws<ArgumentException>(() => new CustomDataHandler(new CustomDataDescription { Text = { "t", "t" } }));
    }
}
