namespace Ballad.Content;

/// <summary>
/// The song catalog as song loading uses it: records by path, whether a song's files must be
/// downloaded first, the download of a catalog song's MP3 (status, progress, error) and the
/// content-service downloads of songs that carry a content-service id.
/// </summary>
public interface ISongCatalog
{
    /// <summary>The catalog is built and answers for its songs.</summary>
    bool IsReady { get; }

    /// <summary>The record of an official (catalog) song, or null.</summary>
    Item? GetOfficial(string path);

    /// <summary>The entry of a song imported from the device, or null.</summary>
    Item? GetLocal(string path);

    bool IsOfficial(string path) => GetOfficial(path) is not null;

    bool IsLocalSong(string path) => GetLocal(path) is not null;

    /// <summary>The local copy is missing or older than the catalog's version; sets <see cref="CurrentFileStatus"/>.</summary>
    bool IsNewData(string path);

    /// <summary>Resets the retry counter and starts downloading the song's MP3 (then its chart).</summary>
    void PrepareRemoteData(string path);

    /// <summary>State of the current download; song loading may set it to READY to play an older copy.</summary>
    FILE_DATA_STATUS CurrentFileStatus { get; set; }

    /// <summary>The current download's fraction done, 0..1.</summary>
    float DownloadProgress { get; }

    /// <summary>The current download's error text, or null while there is none.</summary>
    string? DownloadError { get; }

    /// <summary>Where a catalog song's MP3 is (or will be) kept on this machine.</summary>
    string LocalPath(string fileName);

    /// <summary>Deletes a song's downloaded MP3 and chart (never a device song's own file).</summary>
    void DeleteLocalFile(string fileName);

    /// <summary>Content-service music download of a song with a content-service id.</summary>
    void GetFileMp3(Item song, Action<float> progress, Action<string> failed, Action<string> downloaded);

    /// <summary>Content-service chart download; the bytes are the encrypted chart.</summary>
    void GetFileMidi(Item song, Action<string> failed, Action<byte[]> downloaded);
}
