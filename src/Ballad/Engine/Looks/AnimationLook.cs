namespace Ballad.Engine.Looks;

/// <summary>A one-shot animation (the tile's spring).</summary>
public sealed class AnimationLook : Component
{
    public int playCount;
    public double playedAt = -1;

    public void Play()
    {
        playCount++;
        playedAt = Time.Time;
    }
}
