/*
 * Holds raycast values compared by their contents.
 */
using System.Numerics;

namespace Ostrel.Platform.Rendering;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// Distance counts multiples of Direction's length; nothing here normalizes it.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point);
