namespace Ballad.Audio;

/// <summary>Which song the home music plays and where it stopped, across home screens.</summary>
public sealed class HomeMusicPlace
{
    /// <summary>Path of the song whose music is loaded; empty at start.</summary>
    public string songID = "";

    /// <summary>Song seconds at which the home music resumes.</summary>
    public float time;
}
