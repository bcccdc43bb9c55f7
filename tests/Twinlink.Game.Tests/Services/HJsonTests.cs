/*
 * Fixes what HJson.Convert gives for each shape of JSON text. A list, bare or under "items",
 * becomes an array; another object with members becomes an ErrorObject; an empty object or a lone
 * value gives null; and broken text throws. Callers can therefore tell the results apart by type.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Twinlink.Game.Services;

namespace Twinlink.Game.Tests.Services;

public class HJsonTests
{
    [Theory]
    [InlineData("[]", "[]")]
    [InlineData("[1,{\"a\":2}]", "[1,{\"a\":2}]")]
    [InlineData("{\"items\":[3,4]}", "[3,4]")]
    [InlineData("{\"items\":[]}", "[]")]
    public void Lists_come_back_as_arrays(string content, string expected)
    {
        var result = Assert.IsType<JsonArray>(HJson.Convert(content));
        Assert.Equal(expected, result.ToJsonString());
    }

    /// <summary>
    /// Members keep the order of the text, so z, a, m is not sorted, and values stay JSON: the
    /// string two keeps its quotes.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":404}", new[] { "code" }, new[] { "404" })]
    [InlineData("{\"z\":1,\"a\":\"two\",\"m\":[3]}", new[] { "z", "a", "m" }, new[] { "1", "\"two\"", "[3]" })]
    [InlineData("{\"error\":{\"text\":\"x\"}}", new[] { "error" }, new[] { "{\"text\":\"x\"}" })]
    public void Other_objects_become_error_records_in_member_order(string content, string[] keys, string[] values)
    {
        var error = Assert.IsType<ErrorObject>(HJson.Convert(content));
        Assert.Equal(keys, error.Property.Select(p => p.Key));
        Assert.Equal(values, error.Property.Select(p => p.Value?.ToJsonString() ?? "null"));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("true")]
    public void Empty_objects_and_lone_values_give_nothing(string content) => Assert.Null(HJson.Convert(content));

    /// <summary>
    /// ThrowsAny is needed because the parser throws a class derived from JsonException, which
    /// Throws would refuse.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":")]
    [InlineData("not json")]
    public void Invalid_text_throws(string content) =>
        Assert.ThrowsAny<JsonException>(() => HJson.Convert(content));
}
