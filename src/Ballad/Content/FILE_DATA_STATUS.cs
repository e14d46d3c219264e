namespace Ballad.Content;

/// <summary>State of the current song's files. The member name doubles as the error text shown to the player.</summary>
public enum FILE_DATA_STATUS
{
    NONE = 0,
    NEED_UPDATE = 1,
    FILE_SAVE_ERROR = 2,
    FILE_DOWNLOAD_ERROR = 3,
    READY = 4,
}
