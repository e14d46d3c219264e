namespace Ballad.Platform;

/// <summary>The window's mode as the settings switch it: windowed, or a borderless full screen.</summary>
public interface IWindowMode
{
    bool FullScreen { get; set; }
}
