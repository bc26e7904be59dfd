/*
 * Gives input tests a driving setup built without loading an asset, plus a way to count what the
 * actions report. The constructor builds a Vehicle and a Camera map, ties the bindings to three
 * device groups, marks the gamepad and joystick as connected and, unless told not to, enables the
 * asset. A test then calls Frame once per simulated frame, which rewrites State and updates Asset
 * from it. A CallbackCounter should be attached before the frames it is to count, since it only
 * hears callbacks raised after it subscribes.
 */
using Cidade.Platform.Input;
using Cidade.Platform.Input.Actions;

namespace Cidade.Platform.Tests.Input.Actions;

/// <summary>A small driving asset built in code, shaped like the game's, and a state to press keys on.</summary>
internal sealed class DrivingActions
{
    /// <summary>
    /// These strings serve both as the group on the bindings and as control scheme names, so the
    /// two uses must stay equal for a scheme to match its bindings.
    /// </summary>
    public const string Keys = "Keyboard Mouse";
    public const string Pad = "Gamepad";
    public const string Wheel = "Wheel";

    public InputActionAsset Asset { get; } = new("Test");
    public InputState State { get; } = new();
    public InputAction Throttle { get; }
    public InputAction Brake { get; }
    public InputAction Steering { get; }
    public InputAction Handbrake { get; }
    public InputAction ChangeCamera { get; }
    public InputAction LookBack { get; }
    public InputAction Clutch { get; }
    public InputAction Orbit { get; }
    public InputAction Zoom { get; }

    /// <summary>
    /// With enable false the asset is left disabled and has seen no update, so the caller must
    /// enable it before expecting input to register.
    /// </summary>
    public DrivingActions(bool enable = true)
    {
        var vehicle = Asset.AddActionMap("Vehicle");
        Throttle = vehicle.AddAction("Throttle", InputActionType.Value, "Axis");
        vehicle.AddCompositeBinding(Throttle, "1DAxis(minValue=0)", "arrows").With("negative", "", Keys).With("positive", "<Keyboard>/upArrow", Keys);
        vehicle.AddCompositeBinding(Throttle, "1DAxis(minValue=0)", "wasd").With("negative", "", Keys).With("positive", "<Keyboard>/w", Keys);
        vehicle.AddCompositeBinding(Throttle, "1DAxis(minValue=0)", "gamepads").With("positive", "<Gamepad>/rightTrigger", Pad);
        vehicle.AddCompositeBinding(Throttle, "1DAxis(minValue=0)", "wheel").With("negative", "<Joystick>/stick/down", Wheel).With("positive", "<Joystick>/stick/up", Wheel);

        Brake = vehicle.AddAction("Brake", InputActionType.Value, "Axis");
        vehicle.AddCompositeBinding(Brake, "1DAxis(minValue=0)", "wasd").With("positive", "<Keyboard>/s", Keys);
        // The factor of 2 applies to this composite alone, so a trigger pulled halfway, 0.5,
        // already gives a brake of 1, while the S key is not doubled.
        vehicle.AddCompositeBinding(Brake, "1DAxis(minValue=0)", "gamepads", processors: "Scale(factor=2)").With("positive", "<Gamepad>/leftTrigger", Pad);

        Steering = vehicle.AddAction("Steering", InputActionType.Value, "Axis");
        vehicle.AddCompositeBinding(Steering, "1DAxis", "wasd").With("negative", "<Keyboard>/a", Keys).With("positive", "<Keyboard>/d", Keys);
        vehicle.AddCompositeBinding(Steering, "1DAxis", "arrows").With("Negative", "<Keyboard>/leftArrow", Keys).With("Positive", "<Keyboard>/rightArrow", Keys);
        vehicle.AddCompositeBinding(Steering, "1DAxis", "gamepads").With("negative", "<Gamepad>/leftStick/left", Pad).With("positive", "<Gamepad>/leftStick/right", Pad);
        vehicle.AddBinding(Steering, "<HID::Some Racing Wheel>/stick/x", Wheel, processors: "Scale");

        Handbrake = vehicle.AddAction("Handbrake", InputActionType.Button, "Button");
        vehicle.AddCompositeBinding(Handbrake, "1DAxis(minValue=0)", "keyboard").With("positive", "<Keyboard>/space", Keys);
        vehicle.AddBinding(Handbrake, "<Joystick>/button2", Wheel);

        Clutch = vehicle.AddAction("Clutch", InputActionType.Value, "Axis", interactions: "Press");
        // Min above max turns the axis round: a raw 1 is the released end and gives 0, and a raw
        // -1 gives 1.
        vehicle.AddBinding(Clutch, "<HID::Some Racing Wheel>/rz", Wheel, processors: "Normalize(min=1,max=-1,zero=1)");

        var camera = Asset.AddActionMap("Camera");
        ChangeCamera = camera.AddAction("Change Camera", InputActionType.Button, "Button", interactions: "Press");
        camera.AddBinding(ChangeCamera, "<Keyboard>/c", Keys);
        camera.AddBinding(ChangeCamera, "<Gamepad>/leftStickPress", Pad);
        LookBack = camera.AddAction("Look Back", InputActionType.Button, "Button", interactions: "Press");
        camera.AddBinding(LookBack, "<Keyboard>/b", Keys);
        Orbit = camera.AddAction("Orbit", InputActionType.Value, "Vector2");
        camera.AddBinding(Orbit, "<Mouse>/delta", Keys, processors: "ScaleVector2(x=0.25,y=0.25)");
        camera.AddCompositeBinding(Orbit, "2DVector(mode=2)", "gamepads", processors: "StickDeadzone")
            .With("up", "<Gamepad>/rightStick/up", Pad).With("down", "<Gamepad>/rightStick/down", Pad)
            .With("left", "<Gamepad>/rightStick/left", Pad).With("right", "<Gamepad>/rightStick/right", Pad);
        // These processors sit on the action rather than on the binding and run in the order
        // written: a scroll of (0, 120) is scaled to (0, 0.12), then inverted to (0, -0.12).
        Zoom = camera.AddAction("Zoom", InputActionType.Value, "Vector2", processors: "ScaleVector2(x=0.001,y=0.001),InvertVector2", interactions: "Press");
        camera.AddBinding(Zoom, "<Mouse>/scroll", Keys);

        Asset.AddControlScheme(Keys, Keys, "<Keyboard>");
        Asset.AddControlScheme(Pad);
        Asset.AddControlScheme(Wheel);
        State.GamepadConnected = true;
        State.JoystickConnected = true;
        if (enable)
        {
            Asset.Enable();
            // The first update after enabling sees the devices at rest, as a game's first frame does.
            Asset.Update(State);
        }
    }

    /// <summary>Starts a frame with exactly these keys held and nothing else, then updates the actions.</summary>
    public void Frame(params Key[] held) => Frame(s =>
    {
        // Called with no keys, the array is empty and the frame simply has everything released.
        foreach (var k in held) s.SetKey(k, true);
    });

    /// <summary>Starts a frame with every control released, lets <paramref name="set"/> write the devices, then updates the actions.</summary>
    public void Frame(Action<InputState> set)
    {
        State.BeginFrame();
        State.ReleaseAll();
        set(State);
        // Updating last means the actions read the finished state, not the moment in between when
        // every control is released.
        Asset.Update(State);
    }
}

/// <summary>Counts an action's callbacks.</summary>
internal sealed class CallbackCounter
{
    public int Started, Performed, Canceled;
    public List<string> Order { get; } = new();
    public List<float> PerformedValues { get; } = new();

    public CallbackCounter(InputAction action)
    {
        action.Started += _ => { Started++; Order.Add("started"); };
        action.Performed += c =>
        {
            Performed++;
            Order.Add("performed");
            // The value is read inside the callback, so the list keeps one number per performed
            // call; vector actions such as Orbit are skipped because their value is not a single
            // float.
            if (!c.Action.IsVector) PerformedValues.Add(c.ReadValue<float>());
        };
        action.Canceled += _ => { Canceled++; Order.Add("canceled"); };
    }

    public (int, int, int) Counts => (Started, Performed, Canceled);
}
