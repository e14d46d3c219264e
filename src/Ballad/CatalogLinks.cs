using Ballad.Audio;
using Ballad.Content;
using Ballad.Core.Progress;

namespace Ballad;

/// <summary>
/// The song catalog seen through the small interfaces the other subsystems ask for: song loading,
/// progress, the home music.
/// </summary>
public sealed class CatalogLinks(RemoteFilesData files) : ISongCatalog, IProgressCatalog, IGroundMusicCatalog
{
    public RemoteFilesData Files => files;

    public bool IsReady => files.IsReady();

    public Item? GetOfficial(string path) => files.songList.TryGetValue(path, out var s) ? s : null;

    public Item? GetLocal(string path) => files.localSongList.TryGetValue(path, out var s) ? s : null;

    public bool IsNewData(string path) => files.IsNewData(path);

    public void PrepareRemoteData(string path) => files.PrepareRemoteData(path);

    public FILE_DATA_STATUS CurrentFileStatus
    {
        get => files.currentFileStatus;
        set => files.currentFileStatus = value;
    }

    FILE_DATA_STATUS IGroundMusicCatalog.currentFileStatus => files.currentFileStatus;

    public float DownloadProgress => files.GetProgress();

    public string? DownloadError => files.GetError();

    // A name the data folder refuses has no local copy: never fall back to it as a path of its own.
    public string LocalPath(string fileName) => files.LocalPath(fileName) ?? "";

    public void DeleteLocalFile(string fileName) => files.DeleteLocalFile(fileName);

    public string RemotePath(string fileName) => files.RemotePath(fileName);

    public bool IsLocalSong(string songpath) => files.IsLocalSong(songpath);

    public void GetFileMp3(Item song, Action<float> progress, Action<string> failed, Action<string> downloaded) =>
        files.GetFileMp3(song, progress, failed, downloaded);

    public void GetFileMidi(Item song, Action<string> failed, Action<byte[]> downloaded) => files.GetFileMidi(song, failed, downloaded);

    public OrderedDictionary<string, Item> SongList => files.songList;

    public OrderedDictionary<string, Item> LocalSongList => files.localSongList;

    public event Action SongListLoaded
    {
        add => files.onSongListLoaded += new SongListLoadedHandler(value);
        remove => files.onSongListLoaded -= new SongListLoadedHandler(value);
    }
}
