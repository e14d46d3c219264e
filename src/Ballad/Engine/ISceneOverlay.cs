namespace Ballad.Engine;

/// <summary>
/// The full-screen cover of a scene change, as the scenes see it: while it covers the screen the
/// ball waits. The scene flow registers it with the kernel (<see cref="CurrentInstances"/>).
/// </summary>
public interface ISceneOverlay
{
    bool IsCovering { get; }

    /// <summary>On screen at all, fading in or out: it takes the pointer meanwhile.</summary>
    bool IsOnScreen { get; }
}
