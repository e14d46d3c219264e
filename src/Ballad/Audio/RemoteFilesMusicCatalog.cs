/*
 * Adapts RemoteFilesData to IGroundMusicCatalog by forwarding each call, so the home music depends
 * on the interface alone.
 */
using Ballad.Content;

namespace Ballad.Audio;

/// <summary>The song catalog as the home music sees it.</summary>
public sealed class RemoteFilesMusicCatalog(RemoteFilesData files) : IGroundMusicCatalog
{
    public bool IsLocalSong(string songpath) => files.IsLocalSong(songpath);

    public bool IsNewData(string song) => files.IsNewData(song);

    public FILE_DATA_STATUS currentFileStatus => files.currentFileStatus;

    /// <summary>
    /// Falls back to the name as given when there is no local path, so callers get a non-null
    /// string.
    /// </summary>
    public string LocalPath(string fileName) => files.LocalPath(fileName) ?? fileName;

    public string RemotePath(string fileName) => files.RemotePath(fileName);
}
