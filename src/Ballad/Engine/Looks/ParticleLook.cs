namespace Ballad.Engine.Looks;

/// <summary>A particle burst or stream, kept as its settings and play state.</summary>
public sealed class ParticleLook : Component
{
    public bool isPlaying;
    public bool loop;
    public Color startColor = Color.White;
    public float radius = 1f;
    public float startSpeed = 1f;
    public float gravityModifier;
    public float emissionRate = 10f;

    /// <summary>Seconds of the last play, on the kernel's clock (the host fades bursts from it).</summary>
    public double playedAt = -1;
    public int playCount;

    public void Play()
    {
        isPlaying = true;
        playCount++;
        playedAt = GameObject.ActiveInHierarchy ? Time.Time : -1;
    }

    public void Stop() => isPlaying = false;

    public void Clear() => playedAt = -1;
}
