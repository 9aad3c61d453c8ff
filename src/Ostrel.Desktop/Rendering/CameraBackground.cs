using System.Numerics;
using PCamera = Ostrel.Platform.Rendering.Camera;

namespace Ostrel.Desktop;

/// <summary>A picture a camera shows behind what it draws (the AR camera's camera image).</summary>
internal interface ICameraBackground
{
    /// <summary>Whether this camera shows it now.</summary>
    bool Shows(PCamera camera);

    /// <summary>Draws it over the whole current target of that pixel size.</summary>
    void Draw(Vector2 size);
}
