/*
 * Checks the pref_set and pref_get console commands against an in-memory store. Each test adds the
 * store to the game's services, registers the commands and runs lines through Commands.Execute,
 * whose result tells whether the line was accepted. Output goes to a StringWriter, so the printed
 * text can be compared.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Core;

public class StoreCommandTests
{
    [Theory]
    [InlineData("pref_set Cash int 250", "pref_get Cash", "{\"key\":\"Cash\",\"type\":\"int\",\"value\":250}")]
    [InlineData("pref_set Vol float 0.5", "pref_get Vol", "{\"key\":\"Vol\",\"type\":\"float\",\"value\":0.5}")]
    [InlineData("pref_set Name string two words", "pref_get Name", "{\"key\":\"Name\",\"type\":\"string\",\"value\":\"two words\"}")]
    [InlineData("pref_set X int 1", "pref_get Missing", "{\"key\":\"Missing\",\"type\":\"none\",\"value\":null}")]
    public void SetThenGetPrintsOneJsonLine(string set, string get, string expected)
    {
        using var g = new TestGame();
        g.Rt.Services.Add<IKeyValueStore>(new MemoryKeyValueStore());
        StoreCommands.Register(g.Rt);
        var sw = new StringWriter();
        g.Rt.Commands.Output = sw;
        Assert.True(g.Rt.Commands.Execute(set));
        Assert.True(g.Rt.Commands.Execute(get));
        // The whole output is compared, so this also shows that pref_set prints nothing when it
        // succeeds.
        Assert.Equal(expected, sw.ToString().Trim());
    }

    [Fact]
    public void NonFiniteFloatStoredByCodePrintsAsItsName()
    {
        using var g = new TestGame();
        var store = new MemoryKeyValueStore();
        // Stored directly because pref_set refuses NaN. JSON has no such number, so the value has
        // to be printed as a quoted string.
        store.SetFloat("Odd", float.NaN);
        g.Rt.Services.Add<IKeyValueStore>(store);
        StoreCommands.Register(g.Rt);
        var sw = new StringWriter();
        g.Rt.Commands.Output = sw;
        Assert.True(g.Rt.Commands.Execute("pref_get Odd"));
        Assert.Equal("{\"key\":\"Odd\",\"type\":\"float\",\"value\":\"NaN\"}", sw.ToString().Trim());
    }

    [Theory]
    [InlineData("pref_set Cash float NaN")]
    [InlineData("pref_set Cash int lots")]
    [InlineData("pref_set Cash double 1")]
    [InlineData("pref_set Cash")]
    public void BadArgumentsAreRefusedAndChangeNothing(string line)
    {
        using var g = new TestGame();
        var store = new MemoryKeyValueStore();
        // A known value under the same key, so a refused command that still wrote something would
        // show.
        store.SetInt("Cash", 7);
        g.Rt.Services.Add<IKeyValueStore>(store);
        StoreCommands.Register(g.Rt);
        g.Rt.Commands.Output = new StringWriter();
        Assert.False(g.Rt.Commands.Execute(line));
        Assert.Equal(7, store.GetInt("Cash"));
    }
}
