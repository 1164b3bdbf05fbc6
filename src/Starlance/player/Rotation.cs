using System.Numerics;
using Starlance.Platform;

namespace Starlance.Player;

/// <summary>Spins its object about z at a constant rate (degrees per second, counter-clockwise).</summary>
public sealed class Rotation : Component
{
    public float Speed;

    protected internal override void Update()
    {
        var e = gameObject.LocalEulerAngles;
        gameObject.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + Speed * DeltaTime);
    }
}
