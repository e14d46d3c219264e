using Ballad.Engine;

namespace Ballad.Game;

/// <summary>
/// The hand hint of the tap-to-play panel: it swings sideways, and its trail comes off the side
/// it leaves, the left trail while it moves left and the right one while it moves right.
/// </summary>
public sealed class HandEffect : Component
{
    public const float Rate = 1.8f;
    /// <summary>Half the swing, canvas units, and its speed in radians per second.</summary>
    public const float Swing = 60f;
    public const float SwingSpeed = 2.2f;

    public bool playing;
    /// <summary>Sideways offset of the hand from the panel's centre, canvas units.</summary>
    public float x;
    public float leftRate;
    public float rightRate;
    float lastX;
    float t;

    public void Play()
    {
        playing = true;
        t = 0f;
        x = lastX = 0f;
    }

    public void Stop()
    {
        playing = false;
        leftRate = rightRate = 0f;
    }

    protected internal override void Update()
    {
        if (!playing)
        {
            return;
        }
        // The hint plays while the game stands still too (a paused prepared run).
        t += Time.UnscaledDeltaTime;
        x = MathF.Sin(t * SwingSpeed) * Swing;
        if (x > lastX)
        {
            leftRate = 0f;
            rightRate = Rate;
        }
        else
        {
            leftRate = Rate;
            rightRate = 0f;
        }
        lastX = x;
    }
}
