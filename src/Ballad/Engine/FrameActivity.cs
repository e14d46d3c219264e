using System.Numerics;

namespace Ballad.Engine;

/// <summary>
/// Whether anything on screen may change this frame, as the game sees it: input, a scene load or
/// a part that moves (a run in play, a fade, a screen opening or closing) keeps the frame live a
/// little while. A host may draw a still frame less often; it reads this and decides nothing else.
/// </summary>
public sealed class FrameActivity
{
    /// <summary>Real seconds a frame stays live after input or a change (slides and fades finish in it).</summary>
    public const double Linger = 0.6;

    double now;
    double liveUntil = double.PositiveInfinity;
    Vector2 lastPointer;

    /// <summary>Nothing moved or changed this frame nor in the <see cref="Linger"/> before.</summary>
    public bool Still => now > liveUntil;

    /// <summary>Something on screen changes now and for <paramref name="seconds"/> more.</summary>
    public void Moving(double seconds = 0) => liveUntil = Math.Max(liveUntil is double.PositiveInfinity ? now : liveUntil, now + Math.Max(0, seconds));

    internal void BeginFrame(double unscaledTime, InputState input)
    {
        now = unscaledTime;
        if (liveUntil is double.PositiveInfinity)
        {
            // The first frames draw whatever they show.
            liveUntil = now + Linger;
        }
        var pointerMoved = input.PointerPosition != lastPointer;
        lastPointer = input.PointerPosition;
        if (pointerMoved || input.PointerHeld || input.PointerDown || input.PointerUp || input.WheelDelta != 0 || input.BackPressed
            || input.KeysPressed.Count > 0 || input.TypedText.Length > 0 || input.Erases > 0 || input.DroppedFiles.Count > 0 || input.Steering)
        {
            Moving(Linger);
        }
    }
}
