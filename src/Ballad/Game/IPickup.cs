using Ballad.Engine;

namespace Ballad.Game;

/// <summary>A pickup as the physics lays out the boost road with it: moved into place, then shown.</summary>
public interface IPickup
{
    Transform Transform { get; }

    void Show();
}
