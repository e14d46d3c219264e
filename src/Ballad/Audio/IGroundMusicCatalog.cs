using Ballad.Content;

namespace Ballad.Audio;

/// <summary>What the home music needs from the song catalog (the catalog's own operation names).</summary>
public interface IGroundMusicCatalog
{
    /// <summary>The song was imported from the device; its path is its file.</summary>
    bool IsLocalSong(string songpath);

    /// <summary>The catalog song's files must be downloaded first; sets <see cref="currentFileStatus"/>.</summary>
    bool IsNewData(string song);

    FILE_DATA_STATUS currentFileStatus { get; }

    /// <summary>A file of the data folder by name.</summary>
    string LocalPath(string fileName);

    /// <summary>Download address of a file ("Preview/" + name for a preview).</summary>
    string RemotePath(string fileName);
}
