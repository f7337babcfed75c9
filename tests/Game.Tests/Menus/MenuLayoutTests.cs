/*
 * Shows every menu screen in turn at common window sizes and checks that each of its laid-out
 * buttons has a real size and lies within the window.
 */
using Strikeline.Game.Menus;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Menus;

public class MenuLayoutTests
{
    [Theory]
    // window sizes players run at: 16:9, 16:10, 21:9, 32:9, 4:3, 5:4, and the wide 1920×720
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1680, 1050)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 720)]
    public void Every_button_of_every_menu_screen_lies_inside_the_window(int w, int h)
    {
        using var f = new MenuFixture();
        var ui = UiSystem.Of(f.Rt);
        var screens = EngineObject.FindObjectsOfType<MenuScreen>(includeInactive: true);
        Assert.Contains(screens, s => s.screenName == MenuScreen.Main);
        int checkedButtons = 0;
        foreach (var screen in screens)
        {
            // the screen alone on the canvas (with the screens it sits inside)
            foreach (var other in screens)
                other.gameObject.SetActive(ReferenceEquals(other, screen) || screen.transform.IsChildOf(other.transform));
            f.Host.Step();
            ui.Layout(w, h);
            foreach (var b in ui.Buttons)
            {
                if (!b.transform.IsChildOf(screen.transform)) continue;
                var r = b.GetComponent<RectTransform>()!.screenRect;
                // Half a pixel of tolerance absorbs rounding at the edges; a button without width
                // or height counts as outside.
                bool inside = r.width > 0f && r.height > 0f && r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f;
                Assert.True(inside, $"{screen.screenName}: '{b.name}' at {r} is not inside {w}x{h}");
                checkedButtons++;
            }
        }
        // Guards against passing on nothing: if the layout returned no buttons, the loop above
        // would check none and still succeed.
        Assert.True(checkedButtons >= 20, $"only {checkedButtons} buttons were laid out");
    }
}
