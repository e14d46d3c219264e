using System.Numerics;

namespace Ballad.Engine;

/// <summary>
/// Pointer and back key as the game sees them this frame. The host (or a test, or a bot) feeds
/// the raw state before each frame; the edges are derived here.
/// </summary>
public sealed class InputState
{
    bool heldNow;
    bool heldBefore;
    bool backQueued;

    public bool PointerHeld => heldNow;
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 ScreenSize { get; private set; } = new(540, 960);
    public bool BackPressed { get; private set; }

    /// <summary>The pointer's state for the coming frame.</summary>
    public void SetPointer(bool held, Vector2 position)
    {
        heldNow = held;
        PointerPosition = position;
    }

    public void PressBack() => backQueued = true;

    public void SetScreenSize(float width, float height) => ScreenSize = new Vector2(width, height);

    internal void BeginFrame()
    {
        BackPressed = backQueued;
        backQueued = false;
        PointerDown = heldNow && !heldBefore;
        PointerUp = !heldNow && heldBefore;
        heldBefore = heldNow;
    }
}
