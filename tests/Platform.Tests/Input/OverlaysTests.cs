/*
 * Checks how overlays raised over a running game mask its cursor lock, keys, touch controls and
 * sound while the game's own wishes stay as it set them. Make gives a host with controls installed
 * and the Overlays belonging to that host's runtime. The tests raise and lower overlays for Owner
 * objects, then compare the effective values with the wishes. Key changes go into the device state
 * and need a host step before Controls reports them, whereas the cursor, touch and pause values
 * are also read without one.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Input;

public class OverlaysTests
{
    /// <summary>
    /// The game's wishes are set to a locked cursor and visible touch controls, so an overlay has
    /// something to suppress; with both false, covered and uncovered would read alike. The caller
    /// disposes the host.
    /// </summary>
    private static (GameHost host, DeviceControls dc, Overlays ov) Make()
    {
        EngineLog.ToConsole = false;
        var host = new GameHost();
        var dc = new DeviceControls(TestRig.Create());
        dc.Install(host.Runtime, refreshEachFrame: true);
        dc.Rig.Touch.Visible = true;
        dc.CursorLocked = true;
        return (host, dc, Overlays.Of(host.Runtime));
    }

    /// <summary>
    /// Equality stays by reference, so two owners given the same name are still different owners.
    /// </summary>
    private sealed class Owner(string name) { public override string ToString() => name; }

    // each step: "+a" raises owner a with its claims, "-a" lowers it; then what the game gets
    // (cursor locked, keys reach the game, touch controls shown, sound paused)
    [Theory]
    [InlineData("", true, true, true, false)]
    [InlineData("+p", false, true, false, false)]
    [InlineData("+k", false, false, false, false)]
    [InlineData("+a", false, true, false, true)]
    [InlineData("+ka", false, false, false, true)]
    [InlineData("+p -p", true, true, true, false)]
    [InlineData("+k +a -k", false, true, false, true)]
    [InlineData("+k +a -a", false, false, false, false)]
    [InlineData("+k +a -k -a", true, true, true, false)]
    [InlineData("+a +k -a -k", true, true, true, false)]
    [InlineData("-a", true, true, true, false)]
    [InlineData("+p +p -p", true, true, true, false)]
    public void What_the_game_gets_is_its_own_wish_under_the_overlays_up(string steps, bool locked, bool keys, bool touch, bool paused)
    {
        var (host, dc, ov) = Make();
        using var _ = host;
        var owners = new Dictionary<string, Owner>();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string name = step[1..];
            // "-k" has to lower the very object "+k" raised, so owners are kept by name. A lone
            // "-a" makes an owner that was never raised, and lowering it must change nothing.
            if (!owners.TryGetValue(name, out var o)) owners[name] = o = new Owner(name);
            // The letters in the name pick the claims: "ka" claims keys and sound, "p" claims
            // neither, yet still frees the cursor and hides the touch controls.
            var claims = (name.Contains('k') ? OverlayClaims.Keyboard : 0) | (name.Contains('a') ? OverlayClaims.Audio : 0);
            ov.Set(o, step[0] == '+', claims);
        }
        // W is pressed only after the last overlay change, so the rule about keys held through a
        // claim plays no part here.
        dc.State.SetKey(Key.W, true);
        host.Step();
        Assert.Equal((locked, keys, touch, paused),
            (dc.EffectiveCursorLocked, Controls.GetButton("Forward"), dc.Rig.Touch.Visible, AudioEngine.Of(host.Runtime).EffectivePaused));
        // the game's own switches were never touched
        Assert.True(dc.CursorLocked);
        // Visible reads false while covered; Wanted still holds what the game asked for.
        Assert.True(dc.Rig.Touch.Wanted);
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void A_wish_the_game_changes_while_covered_holds_once_the_overlay_goes()
    {
        var (host, dc, ov) = Make();
        using var _ = host;
        var ad = new Owner("ad");
        ov.Show(ad, OverlayClaims.Audio);
        // These three writes happen while the overlay is up. The pause expected at the end is the
        // game's own, as the overlay's audio claim has gone by then.
        dc.CursorLocked = false;
        dc.Rig.Touch.Visible = false;
        AudioListener.pause = true;
        ov.Hide(ad);
        Assert.Equal((false, false, true), (dc.EffectiveCursorLocked, dc.Rig.Touch.Visible, AudioEngine.Of(host.Runtime).EffectivePaused));
    }

    [Fact]
    public void A_key_held_through_a_keyboard_claim_stays_ignored_until_released()
    {
        var (host, dc, ov) = Make();
        using var _ = host;
        var console = new Owner("console");
        ov.Show(console, OverlayClaims.Keyboard);
        dc.State.SetKey(Key.Escape, true);
        host.Step();
        ov.Hide(console);
        // Escape is still down in this first step without the claim, and must read as not pressed.
        host.Step();
        Assert.False(Controls.GetButton("Main Menu"));
        dc.State.SetKey(Key.Escape, false);
        // The release needs a step of its own, or the next press would not be seen as a new one.
        host.Step();
        dc.State.SetKey(Key.Escape, true);
        host.Step();
        Assert.True(Controls.GetButtonDown("Main Menu"));
    }

    [Fact]
    public void Controls_installed_under_an_overlay_start_covered()
    {
        EngineLog.ToConsole = false;
        using var host = new GameHost();
        // The overlay is up before the controls exist, so Install must take in the present state
        // rather than wait for a change.
        Overlays.Of(host.Runtime).Show(new Owner("menu"));
        var dc = new DeviceControls(TestRig.Create());
        dc.Install(host.Runtime);
        dc.CursorLocked = true;
        Assert.Equal((false, false), (dc.Rig.Touch.Visible, dc.EffectiveCursorLocked));
    }

    [Fact]
    public void The_open_console_is_an_overlay_that_takes_the_keys()
    {
        var (host, dc, ov) = Make();
        using var _ = host;
        var console = ConsoleOverlay.Install(host.Runtime);
        var menu = new Owner("menu");
        console.Open();
        ov.Show(menu);
        Assert.Equal((true, true), (dc.KeyboardCaptured, dc.CursorReleased));
        console.Close();
        // the menu still holds the pointer; the keys are the game's again
        Assert.Equal((false, true), (dc.KeyboardCaptured, dc.CursorReleased));
        var output = new StringWriter();
        host.Runtime.Commands.Output = output;
        host.Runtime.Commands.Execute("status");
        // Only the menu is still up, and it is listed by its type name, not by the "menu" its
        // ToString returns.
        Assert.Contains("\"overlays\":[\"Owner\"]", output.ToString());
    }
}
