/*
 * Checks how WeaponRoster turns weapon files into an ordered list of weapons plus a list of
 * errors. FromTexts is fed pairs of file name and text, so bad input needs no disk, while
 * LoadFolder reads the shipped folder. In both cases the unarmed entry comes first.
 */
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public sealed class WeaponRosterTests : IDisposable
{
    private readonly GameHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Holds slot 1, which the row with a second weapon in slot 1 relies on for its clash.
    /// </summary>
    private const string Pistol = """{ "id": "pistol", "name": "Pistol", "slot": 1, "sound": "Pistol", "fields": { "damage": 25 } }""";

    // a second file's text → the problem reported for it (the good pistol file always loads)
    [Theory]
    [InlineData("{ not json", "b.json: not valid JSON")]
    [InlineData("""[1, 2]""", "b.json: the file is not a JSON object")]
    [InlineData("""{ "id": "railgun", "name": "Rail", "slot": 2 }""", "b.json: id: unknown weapon 'railgun'")]
    [InlineData("""{ "id": "smg", "name": "SMG", "slot": 1 }""", "b.json: slot: 1 is already taken by a.json")]
    [InlineData("""{ "id": "smg", "name": "SMG", "slot": 12 }""", "b.json: slot: a whole number 0–9 is required")]
    [InlineData("""{ "id": "smg", "name": "SMG", "slot": 3, "fields": { "damgae": 5 } }""", "b.json: fields.damgae: no field of that name")]
    [InlineData("""{ "id": "smg", "name": "SMG", "slot": 3, "fields": { "damage": "lots" } }""", "b.json: fields.damage: \"lots\" does not fit")]
    [InlineData("""{ "id": "smg", "name": "SMG", "slot": 3, "sound": "Laser" }""", "b.json: sound: one of")]
    [InlineData("""{ "id": "smg", "name": "SMG", "slot": 3, "colour": "red" }""", "b.json: colour: unknown key")]
    public void A_bad_weapon_file_is_reported_by_name_and_skipped_and_the_others_load(string text, string problem)
    {
        // The pistol comes first, so in a slot clash it keeps its place and the later file is the
        // one reported.
        var roster = WeaponRoster.FromTexts([("a.json", Pistol), ("b.json", text)]);
        // Only the start of the message is compared, so the list of allowed sounds after "one of"
        // can grow without breaking the row.
        Assert.Contains(roster.Errors, e => e.StartsWith(problem, StringComparison.Ordinal));
        // Neither text defines unarmed, so the roster supplies it. A file with one wrong field is
        // dropped whole, not loaded with a default.
        Assert.Equal(["unarmed", "pistol"], roster.Weapons.Select(w => w.Id));
    }

    [Fact]
    public void The_shipped_roster_loads_whole_with_the_slots_the_shop_and_the_rifle_reloads_expect()
    {
        var roster = WeaponRoster.LoadFolder(WeaponRoster.DefaultFolder);
        Assert.Empty(roster.Errors);
        Assert.Equal(["unarmed", "pistol", "knife", "smg", "shotgun", "assault_rifle", "battle_rifle", "bow", "grenade"], roster.Weapons.Select(w => w.Id));
        // Slots run without a gap in list order, from 0 for unarmed to 8 for the grenade.
        Assert.Equal(Enumerable.Range(0, 9), roster.Weapons.Select(w => w.Slot));
    }
}
