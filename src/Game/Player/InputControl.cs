using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// The only place where player input is read. Once per frame it polls the control rig by name and leaves plain
/// fields for the movement, camera, weapon and player components of the same frame. Press fields are true for
/// exactly one frame, hold fields while the control is down.
/// </summary>
[ExecutionOrder(-100)]
public sealed class InputControl : Behaviour
{
    public FPSPlayer? FPSPlayerComponent;

    public bool fireHold;
    public bool firePress;
    public bool reloadPress;
    public bool fireModePress;
    public bool jumpHold;
    public bool jumpPress;
    public bool crouchHold;
    public bool proneHold;
    public bool sprintHold;
    public bool zoomHold;
    public bool zoomPress;
    public bool leanLeftHold;
    public bool leanRightHold;
    public bool useHold;
    public bool usePress;
    public bool usePressUp;
    public bool toggleCameraHold;
    public bool toggleCameraDown;
    public bool grenadeHold;
    public bool deadzonePress;
    public bool meleePress;
    public bool flashlightPress;
    public bool holsterPress;
    public bool dropPress;
    public bool bulletTimePress;
    /// <summary>Never written; always false.</summary>
    public bool moveHold, movePress, throwHold;
    public bool helpPress;
    public bool menuPress;
    /// <summary>The debug menu's key (the mission's pause panel has the "Main Menu" control).</summary>
    public bool debugMenuPress;
    public bool pausePress;
    public bool selectNextPress;
    public bool selectPrevPress;
    public bool selectGrenPress;
    public bool selectWeap1Press, selectWeap2Press, selectWeap3Press, selectWeap4Press, selectWeap5Press;
    public bool selectWeap6Press, selectWeap7Press, selectWeap8Press, selectWeap9Press, selectWeap0Press;
    public float mouseWheel;
    public bool leftHold, rightHold, forwardHold, backHold;
    public float moveXButton, moveYButton;
    /// <summary>Radius of the sticks' radial dead zone.</summary>
    public float deadzone = 0.2f;
    public Vector2 moveInput;
    public Vector2 lookInput;
    public float moveX, moveY;
    public float lookX, lookY;
    /// <summary>The largest look delta of one frame, in mouse units: a wild device or script value must not spin the view into NaN.</summary>
    public const float MaxLookDelta = 10000f;
    public bool xboxDpadLeftHold, xboxDpadRightHold, xboxDpadUpHold, xboxDpadDownHold;
    public bool xboxDpadLeftPress, xboxDpadRightPress, xboxDpadUpPress, xboxDpadDownPress;
    public bool xbdpLstate, xbdpRstate, xbdpUstate, xbdpDstate;

    /// <summary>Every button name the player's input reads from the control rig.</summary>
    public static readonly string[] ButtonNames =
    {
        "Left", "Right", "Forward", "Back", "Fire", "Zoom", "Reload", "Fire Mode", "Jump", "Crouch", "Prone", "Sprint",
        "Lean Left", "Lean Right", "Use", "Toggle Camera", "Throw Grenade", "Toggle Deadzone Aiming", "Melee Attack",
        "Toggle Flashlight", "Holster Weapon", "Drop Weapon", "Bullet Time", "Help", "Main Menu", "Debug Menu", "Pause",
        "Select Next Weapon", "Select Previous Weapon", "Select Next Grenade",
        "Select Weapon 1", "Select Weapon 2", "Select Weapon 3", "Select Weapon 4", "Select Weapon 5",
        "Select Weapon 6", "Select Weapon 7", "Select Weapon 8", "Select Weapon 9", "Select Weapon 0",
    };

    protected override void Start()
    {
        FPSPlayerComponent = GetComponent<FPSPlayer>();
    }

    // Before the physics steps, so the walker's forces of this very frame see a control pressed in it.
    protected override void EarlyUpdate()
    {
        // 1. No player, or a restart fade running: stop firing and let no press through.
        if (FPSPlayerComponent == null || FPSPlayerComponent.restarting)
        {
            fireHold = false;
            ClearPresses();
            return;
        }
        // A dead player, or a panel over the game: nothing is held, pressed, moved or looked.
        if (FPSPlayerComponent.InputLocked)
        {
            ClearAll();
            return;
        }

        // 2. Direction buttons.
        leftHold = Controls.GetButton("Left");
        rightHold = Controls.GetButton("Right");
        forwardHold = Controls.GetButton("Forward");
        backHold = Controls.GetButton("Back");
        moveXButton = leftHold && !rightHold ? -1f : rightHold && !leftHold ? 1f : 0f;
        moveYButton = forwardHold && !backHold ? 1f : backHold && !forwardHold ? -1f : 0f;

        // 3. Move stick through the radial dead zone.
        moveInput = ApplyDeadzone(new Vector2(Controls.GetAxis("Joystick Move X"), Controls.GetAxis("Joystick Move Y")), deadzone);

        // 4. Look stick: square response scaled to count 1 for a frame at 60 frames per second, then the dead zone.
        float frameScale = Time.smoothDeltaTime * 60f;
        float lx = Controls.GetAxis("Joystick Look X");
        float ly = Controls.GetAxis("Joystick Look Y");
        lookInput = ApplyDeadzone(new Vector2(lx * MathF.Abs(lx) * frameScale, ly * MathF.Abs(ly) * frameScale), deadzone);

        // 5-6. Movement and look for this frame.
        moveX = Mathf.Clamp(Finite(moveXButton + moveInput.X), -1f, 1f);
        moveY = Mathf.Clamp(Finite(moveYButton + moveInput.Y), -1f, 1f);
        lookX = Mathf.Clamp(Finite(Controls.GetAxisRaw("Mouse X") + lookInput.X), -MaxLookDelta, MaxLookDelta);
        lookY = Mathf.Clamp(Finite(Controls.GetAxisRaw("Mouse Y") + lookInput.Y), -MaxLookDelta, MaxLookDelta);

        // 7. Triggers or buttons.
        fireHold = Controls.GetAxisRaw("Xbox R Trigger") > 0.1f || Controls.GetButton("Fire");
        zoomHold = Controls.GetAxisRaw("Xbox L Trigger") > 0.1f || Controls.GetButton("Zoom");

        // 8. D-pad with edge memory.
        float dx = Controls.GetAxis("Xbox Dpad X");
        DpadAxis(dx, ref xboxDpadRightHold, ref xboxDpadLeftHold, ref xboxDpadRightPress, ref xboxDpadLeftPress, ref xbdpRstate, ref xbdpLstate);
        float dy = Controls.GetAxis("Xbox Dpad Y");
        DpadAxis(dy, ref xboxDpadUpHold, ref xboxDpadDownHold, ref xboxDpadUpPress, ref xboxDpadDownPress, ref xbdpUstate, ref xbdpDstate);

        // 9. Wheel.
        mouseWheel = Controls.GetAxis("Mouse Scroll Wheel");

        // 10. The remaining buttons.
        firePress = Controls.GetButtonDown("Fire");
        reloadPress = Controls.GetButtonDown("Reload");
        fireModePress = Controls.GetButtonDown("Fire Mode");
        jumpHold = Controls.GetButton("Jump");
        jumpPress = Controls.GetButtonDown("Jump");
        crouchHold = Controls.GetButton("Crouch");
        proneHold = Controls.GetButton("Prone");
        sprintHold = Controls.GetButton("Sprint");
        zoomPress = Controls.GetButtonDown("Zoom");
        leanLeftHold = Controls.GetButton("Lean Left");
        leanRightHold = Controls.GetButton("Lean Right");
        useHold = Controls.GetButton("Use");
        usePress = Controls.GetButtonDown("Use");
        usePressUp = Controls.GetButtonUp("Use");
        toggleCameraHold = Controls.GetButton("Toggle Camera");
        toggleCameraDown = Controls.GetButtonDown("Toggle Camera");
        grenadeHold = Controls.GetButton("Throw Grenade");
        deadzonePress = Controls.GetButtonDown("Toggle Deadzone Aiming");
        meleePress = Controls.GetButtonDown("Melee Attack");
        flashlightPress = Controls.GetButtonDown("Toggle Flashlight");
        holsterPress = Controls.GetButtonDown("Holster Weapon");
        dropPress = Controls.GetButtonDown("Drop Weapon");
        bulletTimePress = Controls.GetButtonDown("Bullet Time");
        helpPress = Controls.GetButtonDown("Help");
        menuPress = Controls.GetButtonDown("Main Menu");
        debugMenuPress = Controls.GetButtonDown("Debug Menu");
        pausePress = Controls.GetButtonDown("Pause");
        selectNextPress = Controls.GetButtonDown("Select Next Weapon");
        selectPrevPress = Controls.GetButtonDown("Select Previous Weapon");
        selectGrenPress = Controls.GetButtonDown("Select Next Grenade");
        selectWeap1Press = Controls.GetButtonDown("Select Weapon 1");
        selectWeap2Press = Controls.GetButtonDown("Select Weapon 2");
        selectWeap3Press = Controls.GetButtonDown("Select Weapon 3");
        selectWeap4Press = Controls.GetButtonDown("Select Weapon 4");
        selectWeap5Press = Controls.GetButtonDown("Select Weapon 5");
        selectWeap6Press = Controls.GetButtonDown("Select Weapon 6");
        selectWeap7Press = Controls.GetButtonDown("Select Weapon 7");
        selectWeap8Press = Controls.GetButtonDown("Select Weapon 8");
        selectWeap9Press = Controls.GetButtonDown("Select Weapon 9");
        selectWeap0Press = Controls.GetButtonDown("Select Weapon 0");
    }

    // NaN or an infinity from a device or a script reads as no input
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// Radial dead zone: zero inside <paramref name="radius"/>, then growing from 0 at its edge to 1 at full
    /// deflection along the same direction. A radius of 1 or more, or a zero vector, gives zero.
    /// </summary>
    public static Vector2 ApplyDeadzone(Vector2 v, float radius)
    {
        float len = v.Length();
        if (radius >= 1f || !(len > 0f) || len < radius) return Vector2.Zero;
        return v / len * ((len - radius) / (1f - radius));
    }

    private static void DpadAxis(float value, ref bool posHold, ref bool negHold, ref bool posPress, ref bool negPress,
        ref bool posState, ref bool negState)
    {
        if (value > 0f)
        {
            posHold = true; negHold = false;
            posPress = !posState;
            posState = true;
            negState = false;
            negPress = false; // a flip from the other side must not leave its press standing
        }
        else if (value < 0f)
        {
            negHold = true; posHold = false;
            negPress = !negState;
            negState = true;
            posState = false;
            posPress = false;
        }
        else
        {
            posHold = negHold = false;
            posPress = negPress = false;
            posState = negState = false;
        }
    }

    private void ClearAll()
    {
        ClearPresses();
        fireHold = jumpHold = crouchHold = proneHold = sprintHold = zoomHold = false;
        leanLeftHold = leanRightHold = useHold = toggleCameraHold = grenadeHold = false;
        leftHold = rightHold = forwardHold = backHold = false;
        xboxDpadLeftHold = xboxDpadRightHold = xboxDpadUpHold = xboxDpadDownHold = false;
        moveXButton = moveYButton = moveX = moveY = lookX = lookY = mouseWheel = 0f;
        moveInput = lookInput = Vector2.Zero;
    }

    private void ClearPresses()
    {
        firePress = reloadPress = fireModePress = jumpPress = zoomPress = usePress = usePressUp = false;
        toggleCameraDown = deadzonePress = meleePress = flashlightPress = holsterPress = dropPress = false;
        bulletTimePress = helpPress = menuPress = debugMenuPress = pausePress = false;
        selectNextPress = selectPrevPress = selectGrenPress = false;
        selectWeap1Press = selectWeap2Press = selectWeap3Press = selectWeap4Press = selectWeap5Press = false;
        selectWeap6Press = selectWeap7Press = selectWeap8Press = selectWeap9Press = selectWeap0Press = false;
        xboxDpadLeftPress = xboxDpadRightPress = xboxDpadUpPress = xboxDpadDownPress = false;
    }
}
