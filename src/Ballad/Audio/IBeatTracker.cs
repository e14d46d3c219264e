namespace Ballad.Audio;

/// <summary>Finds a song file's tempo and where its beats fall.</summary>
public interface IBeatTracker
{
    /// <summary>"tempo|offset ms" for the file (offset: the first beat less 0.835 of a beat), or "" when it cannot tell.</summary>
    string Analyse(string path);
}
