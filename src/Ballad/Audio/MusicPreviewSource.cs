/*
 * Plays one preview clip at a time through a music back-end, downloading web addresses to a
 * temporary file first. Load only starts the work; reading IsLoading moves it on, from finished
 * download to written file to back-end load to ready or failed. The caller must therefore keep
 * polling IsLoading after Load, and Error stays null until that polling settles the outcome.
 */
using Ballad.Engine;

namespace Ballad.Audio;

/// <summary>
/// A preview source made of a music back-end of its own: "file://" addresses load the file, other
/// addresses are fetched first (into a temporary file that the next clip replaces).
/// </summary>
public sealed class MusicPreviewSource : IPreviewSource, IDisposable
{
    readonly IMusicBackend backend;
    readonly Func<string, Task<byte[]>>? fetch;
    Task<byte[]>? download;
    string? fetchedFile;
    string? error;
    bool loading;

    /// <param name="fetch">downloads an address; without one only "file://" clips load</param>
    public MusicPreviewSource(IMusicBackend backend, Func<string, Task<byte[]>>? fetch = null)
    {
        this.backend = backend;
        this.fetch = fetch;
    }

    public void Load(string address)
    {
        backend.Pause();
        error = null;
        // Forgetting the earlier task means a download still running for the previous clip is
        // ignored when it ends.
        download = null;
        loading = true;
        if (address.StartsWith("file://", StringComparison.Ordinal))
        {
            backend.Load(address["file://".Length..], false);
        }
        else if (fetch is not null && Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == "http" || uri.Scheme == "https"))
        {
            download = fetch(address);
        }
        else
        {
            loading = false;
            error = "no way to fetch this address";
        }
    }

    /// <summary>
    /// Reading this has side effects: it can write the file, start the back-end load and set the
    /// error.
    /// </summary>
    public bool IsLoading
    {
        get
        {
            if (!loading)
            {
                return false;
            }
            if (download is { } d)
            {
                if (!d.IsCompleted)
                {
                    return true;
                }
                // Cleared before the result is used, so it is handled once and later polls go on
                // to the back-end checks.
                download = null;
                if (!d.IsCompletedSuccessfully)
                {
                    loading = false;
                    // A cancelled task has no exception, hence the fallback text.
                    error = d.Exception?.GetBaseException().Message ?? "the download was cancelled";
                    return false;
                }
                try
                {
                    DeleteFetched();
                    fetchedFile = Path.Combine(Path.GetTempPath(), "ballad-preview-" + Guid.NewGuid().ToString("N") + ".mp3");
                    // Result does not block here, as the task has already completed successfully.
                    File.WriteAllBytes(fetchedFile, d.Result);
                }
                catch (IOException e)
                {
                    loading = false;
                    error = e.Message;
                    return false;
                }
                backend.Load(fetchedFile, false);
                // Still loading: the back-end's readiness is judged from the next poll on.
                return true;
            }
            if (backend.IsReady)
            {
                loading = false;
                return false;
            }
            if (backend.LoadFailed)
            {
                loading = false;
                error = backend.LoadError ?? "the clip could not be decoded";
                return false;
            }
            return true;
        }
    }

    public string? Error => loading ? null : error;

    public float Length => backend.IsReady ? backend.Length : 0f;

    public void Play()
    {
        // A call before the clip is ready is dropped, not queued, so the caller has to call again.
        if (!backend.IsReady)
        {
            return;
        }
        backend.Seek(0f);
        backend.Play();
    }

    public void Stop()
    {
        backend.Pause();
        backend.Seek(0f);
    }

    public bool IsPlaying => backend.IsPlaying;

    public float Volume
    {
        get => backend.Volume;
        set => backend.Volume = value;
    }

    void DeleteFetched()
    {
        if (fetchedFile is null)
        {
            return;
        }
        try
        {
            File.Delete(fetchedFile);
        }
        catch (IOException e)
        {
            Log.Warning("preview file not removed: " + e.Message);
        }
        fetchedFile = null;
    }

    /// <summary>
    /// The back-end is disposed first, so that the temporary file is deleted only after its user is
    /// gone.
    /// </summary>
    public void Dispose()
    {
        (backend as IDisposable)?.Dispose();
        DeleteFetched();
    }
}
