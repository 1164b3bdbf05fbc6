using System.Numerics;

namespace Starlance.Platform;

/// <summary>
/// Draws an image at its object's placement. The window draws sprites by <see cref="Order"/>, then by z
/// (farther first: larger z), then by creation. A negative x scale of the object mirrors the image.
/// </summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>Image name; the window's art knows how to draw each name.</summary>
    public string Sprite = "";

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Tint (red, green, blue, alpha). Alpha above 1 is the hit flash: drawn bright white.</summary>
    public Vector4 Color = Vector4.One;

    public int Order;

    /// <summary>Shown or hidden (hiding the image keeps the object and its contacts).</summary>
    public bool Visible
    {
        get => Enabled;
        set => Enabled = value;
    }

    public bool IsFlashing => Color.W > 1f;
}

/// <summary>
/// A short particle effect (muzzle flash, thrust, explosion, the entrance's fire) that the window draws.
/// The library says where, what and for how long; its object is removed by its own timed removal.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>What it looks like: "explosion", "spark", "muzzle", "thrust", "pickup", "fire", ...</summary>
    public string Kind = "spark";

    public Vector4 Color = Vector4.One;

    /// <summary>World units across at its largest.</summary>
    public float Size = 1f;

    /// <summary>Seconds of game time it plays; a looping effect (the entrance's fire) plays while it lives.</summary>
    public float Duration = 0.4f;

    public bool Loop;

    /// <summary>Game time at which it was made (set by the engine).</summary>
    [NonCloned] public double StartTime;
}
