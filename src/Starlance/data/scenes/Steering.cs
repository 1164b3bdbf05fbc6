using System.Numerics;
using Starlance.Platform;
using Starlance.Player;
using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>The steering handle that takes the player's drag.</summary>
public static class Steering
{
    /// <summary>The area covers the lower three quarters of the field at the handle's resting place, where thumbs go down.</summary>
    public static readonly Vector2 AreaSize = new(2 * Camera.HalfWidth, 1.5f * Camera.HalfHeight);

    public static void Build(Engine engine, Content content)
    {
        var handle = Make.Object("Steering", position: Move.RestingPosition, tag: Tags.Handle, engine: engine);
        // Resting at y 0: the area's middle sits a quarter of the field below it.
        Make.Box(handle, AreaSize.X, AreaSize.Y, offsetY: -0.25f * Camera.HalfHeight);
        handle.With<Move>();
    }
}
