namespace Blueline.State;

/// <summary>The game's named input actions and what feeds each by default. Players change them in input.json.</summary>
public static class Actions
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical", MouseX = "Mouse X", MouseY = "Mouse Y";
    public const string Fire1 = "Fire1", Fire2 = "Fire2", Aim = "Aim", Jump = "Jump", Crouch = "Crouch", Run = "Run";
    public const string Reload = "Reload", Use = "Use", Grenade = "Grenade", Melee = "Melee";
    public const string NextWeapon = "NextWeapon", PrevWeapon = "PrevWeapon";
    /// <summary>The mouse wheel as an axis: up is positive (one notch is about 1).</summary>
    public const string WeaponWheel = "Mouse ScrollWheel";
    /// <summary>Bring out the gun of slot n (1 to 7) of the saved gun list.</summary>
    public static readonly string[] WeaponSlots = ["Weapon1", "Weapon2", "Weapon3", "Weapon4", "Weapon5", "Weapon6", "Weapon7"];
    public const string Inventory = "Inventory";
    /// <summary>On foot: switch the crosshair's automatic fire on or off.</summary>
    public const string AutoFire = "AutoFire";
    /// <summary>Held: the mouse pointer is free for the on-screen buttons during play.</summary>
    public const string FreeCursor = "FreeCursor";
    public const string Brake = "Brake", Horn = "Horn", Camera = "Camera";
    // Driving: the gamepad's triggers give gas and brake beside the stick; Brake is the handbrake.
    public const string Accelerate = "Accelerate", Decelerate = "Decelerate";
    public const string ResetVehicle = "ResetVehicle", Siren = "Siren";
    public const string Pause = "Pause", Cancel = "Cancel";
    /// <summary>Answer or turn down the free-mode phone call while it rings.</summary>
    public const string AcceptCall = "AcceptCall", DeclineCall = "DeclineCall";
    // The UI's own navigation actions.
    public const string Submit = UiSystem.SubmitAction;
    public const string UiUp = UiSystem.UpAction, UiDown = UiSystem.DownAction, UiLeft = UiSystem.LeftAction, UiRight = UiSystem.RightAction;
    // The parking puzzle's own actions (the arrows slide the chosen piece).
    public const string PuzzleNextPiece = "PuzzleNextPiece", PuzzlePrevPiece = "PuzzlePrevPiece";
    public const string PuzzleUndo = "PuzzleUndo", PuzzleRestart = "PuzzleRestart", PuzzleHint = "PuzzleHint";
    // Developer actions; the game only listens to them with --debug.
    public const string DebugObjective = "DebugObjective", DebugWin = "DebugWin", DebugLose = "DebugLose";
    public const string DebugOnFoot = "DebugOnFoot";

    public static InputBindings DefaultBindings()
    {
        var b = new InputBindings();
        var h = new AxisBinding(Horizontal) { Pad = PadAxis.LeftX };
        h.Negative.AddRange([Key.A, Key.Left]); h.Positive.AddRange([Key.D, Key.Right]);
        var v = new AxisBinding(Vertical) { Pad = PadAxis.LeftY, InvertPad = true };
        v.Negative.AddRange([Key.S, Key.Down]); v.Positive.AddRange([Key.W, Key.Up]);
        b.Axes.Add(h); b.Axes.Add(v);
        b.Axes.Add(new AxisBinding(Accelerate) { Pad = PadAxis.RightTrigger, DeadZone = 0.05f });
        b.Axes.Add(new AxisBinding(Decelerate) { Pad = PadAxis.LeftTrigger, DeadZone = 0.05f });
        // One unit of look is about 33 mouse counts or 1/60 s of a full stick: with the look sensitivity of 6
        // degrees a unit, 0.18 degrees a count and about 200 degrees a second from the stick.
        b.Axes.Add(new AxisBinding(MouseX) { MouseAxis = 1, MouseScale = 0.03f, Pad = PadAxis.RightX, PadScale = 0.6f });
        b.Axes.Add(new AxisBinding(MouseY) { MouseAxis = 2, MouseScale = 0.03f, Pad = PadAxis.RightY, InvertPad = true, PadScale = 0.6f });
        b.Axes.Add(new AxisBinding(WeaponWheel) { MouseAxis = 3, MouseScale = 1f });

        void Button(string name, params InputSource[] sources) => b.Buttons.Add(new ButtonBinding(name, sources));
        Button(Fire1, new MouseSource(MouseButton.Left), new PadAxisSource(PadAxis.RightTrigger));
        Button(Fire2, new MouseSource(MouseButton.Middle), new PadButtonSource(PadButton.RightBumper));
        Button(Aim, new MouseSource(MouseButton.Right), new PadAxisSource(PadAxis.LeftTrigger));
        Button(Jump, new KeySource(Key.Space), new PadButtonSource(PadButton.South));
        Button(Crouch, new KeySource(Key.C), new KeySource(Key.LeftControl), new PadButtonSource(PadButton.East));
        Button(Run, new KeySource(Key.LeftShift), new PadButtonSource(PadButton.LeftStick));
        Button(Reload, new KeySource(Key.R), new PadButtonSource(PadButton.West));
        Button(Use, new KeySource(Key.F), new PadButtonSource(PadButton.North));
        Button(Grenade, new KeySource(Key.G), new PadButtonSource(PadButton.LeftBumper));
        Button(Melee, new KeySource(Key.V), new PadButtonSource(PadButton.RightStick));
        Button(NextWeapon, new KeySource(Key.E), new PadButtonSource(PadButton.DpadRight));
        Button(PrevWeapon, new KeySource(Key.Q), new PadButtonSource(PadButton.DpadLeft));
        Button(Brake, new KeySource(Key.Space), new PadButtonSource(PadButton.South));
        Button(Horn, new KeySource(Key.H), new PadButtonSource(PadButton.DpadUp));
        Button(Camera, new KeySource(Key.V), new PadButtonSource(PadButton.DpadDown));
        Button(ResetVehicle, new KeySource(Key.R), new PadButtonSource(PadButton.Back));
        Button(Siren, new KeySource(Key.L), new PadButtonSource(PadButton.LeftBumper));
        Button(Pause, new KeySource(Key.Escape), new KeySource(Key.P), new PadButtonSource(PadButton.Start));
        Button(Submit, new KeySource(Key.Enter), new PadButtonSource(PadButton.South));
        Button(AcceptCall, new KeySource(Key.Y), new PadButtonSource(PadButton.DpadUp));
        Button(DeclineCall, new KeySource(Key.N), new PadButtonSource(PadButton.DpadDown));
        Button(Cancel, new KeySource(Key.Escape), new KeySource(Key.Backspace), new PadButtonSource(PadButton.East));
        Button(UiUp, new KeySource(Key.Up), new PadButtonSource(PadButton.DpadUp));
        Button(UiDown, new KeySource(Key.Down), new PadButtonSource(PadButton.DpadDown));
        Button(UiLeft, new KeySource(Key.Left), new PadButtonSource(PadButton.DpadLeft));
        Button(UiRight, new KeySource(Key.Right), new PadButtonSource(PadButton.DpadRight));
        Button(PuzzleNextPiece, new KeySource(Key.Tab), new PadButtonSource(PadButton.RightBumper));
        Button(PuzzlePrevPiece, new PadButtonSource(PadButton.LeftBumper));
        Button(PuzzleUndo, new KeySource(Key.Z), new PadButtonSource(PadButton.West));
        Button(PuzzleRestart, new KeySource(Key.R), new PadButtonSource(PadButton.North));
        Button(PuzzleHint, new KeySource(Key.H), new PadButtonSource(PadButton.Back));
        Button(DebugObjective, new KeySource(Key.F5));
        Button(DebugWin, new KeySource(Key.F6));
        Button(DebugLose, new KeySource(Key.F7));
        Button(DebugOnFoot, new KeySource(Key.F8));
        for (int i = 0; i < WeaponSlots.Length; i++) Button(WeaponSlots[i], new KeySource(Key.D1 + i));
        Button(Inventory, new KeySource(Key.Tab), new PadButtonSource(PadButton.Back));
        Button(FreeCursor, new KeySource(Key.LeftAlt));
        Button(AutoFire, new KeySource(Key.T), new PadButtonSource(PadButton.DpadUp));
        return b;
    }
}
