using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public sealed class ViewModelGateTests
{
    // the view at the eye or in third person → view models drawn and the body shown, with a fixed viewpoint and after it
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, true)]
    public void A_fixed_viewpoint_hides_the_arms_and_shows_the_body_until_it_is_off(bool thirdPerson, bool bodyBefore, bool drawnAfter, bool bodyAfter)
    {
        using var f = new WeaponsFixture();
        f.Seconds(0.5f);
        f.Player.Camera.thirdPersonActive = thirdPerson;
        f.Seconds(1f);
        var gate = EngineObject.FindObjectOfType<ViewModelGate>()!;
        var world = RenderWorld.Of(f.Runtime);
        Assert.True(gate.weaponCamera!.enabled);
        Assert.Equal(bodyBefore, f.Player.Body.activeSelf);

        world.Viewpoint = (new Vector3(5f, 4f, -5f), Quaternion.Identity);
        f.Frames(2);
        Assert.False(gate.weaponCamera.enabled);    // seen from outside, the arms would float in the air
        Assert.True(f.Player.Body.activeSelf);

        world.Viewpoint = null;
        f.Frames(2);
        Assert.Equal(drawnAfter, gate.weaponCamera.enabled);
        Assert.Equal(bodyAfter, f.Player.Body.activeSelf);
    }
}
