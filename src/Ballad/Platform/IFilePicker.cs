namespace Ballad.Platform;

/// <summary>The host's dialog for choosing a file on this machine (song import).</summary>
public interface IFilePicker
{
    /// <summary>Asks for a file with one of the extensions (".mp3"); the answer is the full path, or null when cancelled.</summary>
    void PickFile(IReadOnlyList<string> extensions, Action<string?> picked);
}

/// <summary>A host without a file dialog (headless runs): every request is answered as cancelled.</summary>
public sealed class NoFilePicker : IFilePicker
{
    public void PickFile(IReadOnlyList<string> extensions, Action<string?> picked) => picked(null);
}
