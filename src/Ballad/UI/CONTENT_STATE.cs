namespace Ballad.UI;

/// <summary>Progress of one of a song's files while the song is prepared.</summary>
public enum CONTENT_STATE
{
    NONE = 0,
    DOWNLOADING = 1,
    FAILED = 2,
    COMPLETED = 3,
    READY = 4,
}
