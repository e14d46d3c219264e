using System.Numerics;

namespace Ballad.Engine;

/// <summary>Keys that move through and press the on-screen controls.</summary>
public enum NavKey
{
    Up,
    Down,
    Left,
    Right,
    /// <summary>Enter or Space: press the focused control (and start the run on its tap-to-play panel).</summary>
    Submit,
    /// <summary>P: pauses a running run.</summary>
    Pause,
}

/// <summary>
/// Pointer, wheel, keys and back key as the game sees them this frame. The host (or a test, or
/// a bot) feeds the raw state before each frame; the edges are derived here.
/// </summary>
public sealed class InputState
{
    bool heldNow;
    bool heldBefore;
    bool backQueued;
    float wheelQueued;
    readonly List<NavKey> keysQueued = [];
    readonly List<NavKey> keys = [];
    string textQueued = "";
    int erasesQueued;
    readonly List<string> dropsQueued = [];
    readonly List<string> drops = [];

    public bool PointerHeld => heldNow;

    /// <summary>The steering keys held this frame: -1 left, +1 right, 0 none (or both).</summary>
    public float SteerAxis { get; private set; }
    float steerNow;

    /// <summary>
    /// The player steers with the keys: from a steering key's press until the pointer is pressed
    /// again. Between key presses the ball is still in the player's hands, as under a held finger.
    /// </summary>
    public bool KeySteering { get; private set; }

    /// <summary>The player has the ball in hand this frame: a held pointer, or steering by keys.</summary>
    public bool Steering => heldNow || KeySteering;
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 ScreenSize { get; private set; } = new(540, 960);
    public bool BackPressed { get; private set; }

    /// <summary>Wheel notches this frame; positive is the wheel rolled away from the user (toward the top of a list).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Navigation keys pressed this frame, in order.</summary>
    public IReadOnlyList<NavKey> KeysPressed => keys;

    /// <summary>Characters typed this frame (for a text field being edited).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Backspace presses this frame.</summary>
    public int Erases { get; private set; }

    /// <summary>Paths of files dropped onto the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => drops;

    /// <summary>
    /// Set by the interface when this frame's pointer belongs to one of its controls or to a
    /// modal screen: the game under it does not treat it as a tap.
    /// </summary>
    public bool PointerClaimed { get; private set; }

    /// <summary>The pointer's state for the coming frame.</summary>
    public void SetPointer(bool held, Vector2 position)
    {
        heldNow = held;
        PointerPosition = position;
    }

    /// <summary>The steering keys' state for the coming frame (-1 left, +1 right, 0 none).</summary>
    public void SetSteerKeys(float axis) => steerNow = Math.Clamp(axis, -1f, 1f);

    public void PressBack() => backQueued = true;

    public void PressKey(NavKey key) => keysQueued.Add(key);

    public void Scroll(float notches) => wheelQueued += notches;

    public void TypeText(string text) => textQueued += text;

    public void Erase(int count = 1) => erasesQueued += count;

    public void DropFiles(IEnumerable<string> paths) => dropsQueued.AddRange(paths);

    public void SetScreenSize(float width, float height) => ScreenSize = new Vector2(width, height);

    public bool KeyPressed(NavKey key) => keys.Contains(key);

    public void ClaimPointer() => PointerClaimed = true;

    /// <summary>Enter or Space went to a control on a screen (or a modal screen took it): the game under it ignores it.</summary>
    public bool SubmitClaimed { get; private set; }

    public void ClaimSubmit() => SubmitClaimed = true;

    /// <summary>The back key was handled (a popup closed); later readers this frame do not see it.</summary>
    public void ConsumeBack() => BackPressed = false;

    internal void BeginFrame()
    {
        BackPressed = backQueued;
        backQueued = false;
        WheelDelta = wheelQueued;
        wheelQueued = 0f;
        keys.Clear();
        keys.AddRange(keysQueued);
        keysQueued.Clear();
        TypedText = textQueued;
        textQueued = "";
        Erases = erasesQueued;
        erasesQueued = 0;
        drops.Clear();
        drops.AddRange(dropsQueued);
        dropsQueued.Clear();
        PointerClaimed = false;
        SubmitClaimed = false;
        PointerDown = heldNow && !heldBefore;
        PointerUp = !heldNow && heldBefore;
        heldBefore = heldNow;
        SteerAxis = steerNow;
        if (PointerDown)
        {
            KeySteering = false;
        }
        else if (SteerAxis != 0f)
        {
            KeySteering = true;
        }
    }
}
