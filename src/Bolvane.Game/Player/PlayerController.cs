using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Engine.Ui.Touch;

namespace Bolvane.Game.Player;

/// <summary>
/// Turns the on-screen controls (and the keyboard and mouse, which feed the same names) into the local
/// player's movement, look and fire, and applies the player's control-layout settings. It sits on the
/// camera rig beside the camera controller, serves only the local player, and is switched on only while
/// that player is alive.
/// </summary>
public sealed class PlayerController : Component
{
    public const string SwipeSensivityKey = "swipeSensivity";
    public const string SwipeSmoothingKey = "swipeSmoothing";
    public const string JoystickPositionKey = "joystickPosition";
    public const string JoystickSizeKey = "joystickSize";
    public const string ButtonPositionKey = "buttonPosition";
    public const string ButtonSizeKey = "buttonSize";

    /// <summary>Every setting's value until the player moves its slider.</summary>
    public const float DefaultSetting = 0.5f;

    /// <summary>The scene objects of the on-screen stick and fire button.</summary>
    public const string JoystickName = "Joystick-0";
    public const string ButtonName = "Button-0";

    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";
    public const string LookXAxis = "Mouse X";
    public const string LookYAxis = "Mouse Y";
    public const string FireButtonName = "Fire1";

    /// <summary>Look deltas are scaled by this before they turn the camera.</summary>
    public const float LookScale = 10f;

    /// <summary>The walking speeds unless the scene sets others; the server's movement check assumes no faster.</summary>
    public const float DefaultForwardSpeed = 4f;
    public const float DefaultBackwardSpeed = 3f;
    public const float DefaultSidestepSpeed = 4f;

    /// <summary>The local player; empty until it registers.</summary>
    public SkirmPlayer? player;

    public Slider? swipeSmoothingSlider;
    public Slider? swipeSensivitySlider;
    public Slider? joystickPosSlider;
    public Slider? joystickSizeSlider;
    public Slider? buttonPositionSlider;
    public Slider? buttonSizeSlider;

    /// <summary>Units per second at full forward stick.</summary>
    public float forwardSpeed = DefaultForwardSpeed;

    /// <summary>Units per second at full backward stick.</summary>
    public float backwardSpeed = DefaultBackwardSpeed;

    /// <summary>Units per second at full sideways stick.</summary>
    public float sidestepSpeed = DefaultSidestepSpeed;

    /// <summary>Found on creation on the same object when the scene has not set it.</summary>
    public CameraController? cameraController;

    /// <summary>The look pad; its smoothing follows the setting.</summary>
    public TouchTrackPad? touchTrackPad;

    private TouchControlSet? inputRig;
    private TouchControl? joystickRect;
    private float joystickInitPos;
    private float joystickInitSize;
    private TouchControl? buttonRect;
    private float buttonInitPos;
    private float buttonInitSize;
    private Vector2 move;
    private Vector2 trackpad;

    /// <summary>The joystick axes read this frame.</summary>
    public Vector2 MoveInput => move;

    /// <summary>The look deltas read this frame, scaled.</summary>
    public Vector2 LookInput => trackpad;

    /// <summary>Shows or hides the on-screen controls with the kit's fade; nothing without a control set.</summary>
    public void Show(bool show) => inputRig?.Show(show, animate: true);

    /// <summary>Moves the local player by stick axes: x to the right, y forward, in the player's own frame.</summary>
    public void Move(Vector2 axis)
    {
        if (player is null) return;
        // Not normalised: the speed factor below alone decides how fast.
        var direction = player.Transform.TransformDirection(new Vector3(axis.X, 0f, axis.Y));
        var velocity = direction * SpeedFactor(axis);
        if (player.animationController?.OnMove(axis) == true) player.characterController?.SimpleMove(velocity);
    }

    /// <summary>The stronger of the two axes picks the speed; equal ones count as sideways.</summary>
    public float SpeedFactor(Vector2 axis)
    {
        var (x, y) = (MathF.Abs(axis.X), MathF.Abs(axis.Y));
        if (y > x) return y * (axis.Y > 0f ? forwardSpeed : backwardSpeed);
        return x * sidestepSpeed;
    }

    public void OnSwipeSensivitySlider(float value)
    {
        Store(SwipeSensivityKey, value);
        if (cameraController is not null) cameraController.sensitivity = SensitivityOf(value);
    }

    public void OnSwipeSmoothingSlider(float value)
    {
        Store(SwipeSmoothingKey, value);
        if (touchTrackPad is not null) touchTrackPad.TouchSmoothing = value;
    }

    public void OnJoystickPositionSlider(float value)
    {
        Store(JoystickPositionKey, value);
        var p = 2f * value * joystickInitPos;
        joystickRect?.PlaceAt(new Vector2(p, p));
    }

    public void OnJoystickSizeSlider(float value)
    {
        Store(JoystickSizeKey, value);
        var s = 2f * value * joystickInitSize;
        if (joystickRect is not null) joystickRect.Size = new Vector2(s, s);
    }

    public void OnButtonPositionSlider(float value)
    {
        Store(ButtonPositionKey, value);
        if (buttonRect is null) return;
        var p = 2f * value * buttonInitPos;
        buttonRect.PlaceAt(new Vector2(buttonRect.Area.X - p, p));
    }

    public void OnButtonSizeSlider(float value)
    {
        Store(ButtonSizeKey, value);
        var s = 2f * value * buttonInitSize;
        if (buttonRect is not null) buttonRect.Size = new Vector2(s, s);
    }

    /// <summary>The camera's look sensitivity for a swipe sensitivity setting: 3 at 0, 18 at 0.5, 33 at 1.</summary>
    public static float SensitivityOf(float value) => (1f + 10f * value) * 3f;

    protected override void Awake()
    {
        inputRig = TouchControlSet.Active(World);
        joystickRect = Control(JoystickName);
        if (joystickRect is not null)
        {
            joystickInitPos = joystickRect.Position.X;
            joystickInitSize = joystickRect.Size.X;
        }
        buttonRect = Control(ButtonName);
        if (buttonRect is not null)
        {
            buttonInitPos = buttonRect.Position.Y;
            buttonInitSize = buttonRect.Size.X;
        }
        cameraController ??= GetComponent<CameraController>();
    }

    protected override void Start()
    {
        inputRig?.Show(false, animate: false);
        Restore(SwipeSensivityKey, swipeSensivitySlider, OnSwipeSensivitySlider);
        Restore(SwipeSmoothingKey, swipeSmoothingSlider, OnSwipeSmoothingSlider);
        Restore(JoystickPositionKey, joystickPosSlider, OnJoystickPositionSlider);
        Restore(JoystickSizeKey, joystickSizeSlider, OnJoystickSizeSlider);
        Restore(ButtonPositionKey, buttonPositionSlider, OnButtonPositionSlider);
        Restore(ButtonSizeKey, buttonSizeSlider, OnButtonSizeSlider);
    }

    protected override void Update()
    {
        if (player is null || !IsAlive(player) || player.GetLife() < 1) return;
        var input = World.Input;
        move = new Vector2(input.GetAxis(HorizontalAxis), input.GetAxis(VerticalAxis));
        // Two keys held at once read (1, 1), which would walk faster than one: keep to the stick's unit circle.
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        Move(move);

        trackpad = new Vector2(input.GetAxis(LookXAxis) * LookScale, input.GetAxis(LookYAxis) * LookScale);
        if (trackpad != Vector2.Zero) cameraController?.Apply(trackpad);

        // The frame of the press only pulls the trigger; shots come from the frames after.
        if (input.GetButtonDown(FireButtonName)) player.ShootStart();
        else if (input.GetButton(FireButtonName)) player.Shoot(Vector3.Zero);
        else if (input.GetButtonUp(FireButtonName)) player.ShootEnd();
    }

    private void Restore(string key, Slider? slider, Action<float> handler)
    {
        var value = World.Preferences.GetFloat(key, DefaultSetting);
        if (slider is not null) slider.Value = value;
        handler(value);
    }

    private void Store(string key, float value) => World.Preferences.SetFloat(key, value);

    private TouchControl? Control(string name) =>
        World.AllObjects().FirstOrDefault(go => go.Name == name)?.GetComponent<TouchControl>();
}
