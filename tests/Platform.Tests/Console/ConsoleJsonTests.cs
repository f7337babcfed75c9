/*
 * Checks that the console's two ways of writing JSON agree: the library serializer and a walk over
 * the value. Each value in the table is written both ways, with the default and the relaxed
 * encoder, and the strings must be identical, so the serializer's output is the reference and no
 * expected JSON is spelled out. Two further tests cover a value that contains itself and a record
 * inside a status line.
 */
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json.Nodes;

namespace Strikeline.Platform.Tests.Console;

public class ConsoleJsonTests
{
    public enum Kind { None, Some = 7 }
    public sealed record Pair(string name, double? value);
    public record BaseLine(int first) { public virtual string Shared => "base"; }
    /// <summary>
    /// Shared is declared on the base and overridden here, so a walk that gathered properties type
    /// by type could write it twice or in another order.
    /// </summary>
    public sealed record DerivedLine(int first, bool second) : BaseLine(first) { public override string Shared => "derived"; }
    /// <summary>
    /// Property is the one public property without parameters; the field, the private property and
    /// the indexer are there to be passed over.
    /// </summary>
    public sealed class WithField { public int Field = 3; public int Property => 4; private int Hidden => 5; public int this[int i] => i; }

    public static TheoryData<string, object?> Values => new()
    {
        { "null", null },
        { "text with quotes and é", "say \"hi\" — é <b>" },
        { "numbers", new { i = -3, l = 1L << 40, d = 0.1 + 0.2, f = 1.5f, m = 2.25m, b = (byte)255, tiny = 1e-7, big = 1.0e21 } },
        { "nullables", new { some = (double?)2.5, none = (double?)null, n = (int?)null, flag = (bool?)true } },
        { "enums", new { kind = Kind.Some, none = Kind.None, maybe = (Kind?)Kind.Some } },
        { "records, nested", new Pair("a", null) },
        { "list of records", new List<Pair> { new("x", 1), new("y", -0.5) } },
        { "array of numbers", new[] { 1.0f, 2.5f, float.Epsilon } },
        { "dictionary", new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 } },
        { "dictionary of lists", new Dictionary<string, object?> { ["l"] = new[] { 1, 2 }, ["n"] = null, ["o"] = new { x = true } } },
        { "int keys", new Dictionary<int, string> { [3] = "three", [-1] = "minus one" } },
        { "derived record", new DerivedLine(1, true) },
        { "fields and indexers are left out", new WithField() },
        { "a vector has only fields", new { v = new Vector3(1, 2, 3) } },
        { "time and ids", new { at = new DateTime(2026, 12, 25, 3, 4, 5, DateTimeKind.Utc), span = TimeSpan.FromSeconds(90.5), id = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e") } },
        { "json nodes", new { node = JsonNode.Parse("{\"a\":[1,2]}"), el = System.Text.Json.JsonDocument.Parse("[true]").RootElement } },
        { "char and object typed", new { c = 'x', o = (object)new { inner = 1 } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Walked_values_read_as_the_serializer_writes_them(string what, object? value)
    {
        // A plain comparison with a message, so that a failure names the case from the table.
        Assert.True(ConsoleJson.Serialize(value, walk: false) == ConsoleJson.Serialize(value, walk: true), what);
        var relaxed = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
        // The default encoder escapes characters such as é and <, while the relaxed one leaves
        // them as they are. The walk must therefore pass the encoder on for names and text alike.
        Assert.Equal(ConsoleJson.Serialize(value, walk: false, relaxed), ConsoleJson.Serialize(value, walk: true, relaxed));
    }

    /// <summary>
    /// The cycle is exposed through a property as well as a field, since the walk follows
    /// properties.
    /// </summary>
    private sealed class Loop { public Loop? next; public Loop? Next => next; }

    [Fact]
    public void A_value_that_holds_itself_fails_instead_of_running_away()
    {
        var loop = new Loop(); loop.next = loop;
        // Unlimited recursion would overflow the stack and end the whole test process, so the walk
        // has to stop by itself with an exception.
        Assert.Throws<System.Text.Json.JsonException>(() => ConsoleJson.Serialize(loop, walk: true));
    }

    [Fact]
    public void A_status_line_is_written_the_same_way()
    {
        var rt = new Runtime();
        rt.Commands.AddStatus("pair", () => new Pair("p", 0.25));
        // The record must appear as a nested object, not as the text its ToString gives.
        Assert.Contains("\"pair\":{\"name\":\"p\",\"value\":0.25}", rt.Commands.StatusJson());
        rt.Dispose();
    }
}
