using System.Numerics;
using Starlance.Platform;

namespace Starlance.Enemies;

/// <summary>What every enemy and boss shares about being hit: the tags that hurt and the flash colours.</summary>
internal static class Hits
{
    public const string Player = "Player";
    public const string Playerbullet1 = "Playerbullet1";
    public const string Playerrocket = "Playerrocket";
    public const string Playerlaser = "Playerlaser";

    /// <summary>Alpha 10, not 1: the window draws a tint above 1 as a bright white flash.</summary>
    public static readonly Vector4 Flash = new(1f, 1f, 1f, 10f);

    public static readonly Vector4 Normal = Vector4.One;

    /// <summary>Below this the enemy has left the screen for good.</summary>
    public const float BottomY = -11.5f;

    /// <summary>Enemies and bosses hold their fire until they are this far down.</summary>
    public const float FireY = 7.5f;

    /// <summary>A muzzle point's x and y at the shooter's own depth.</summary>
    public static Vector3 At(GameObject point, GameObject shooter)
    {
        var p = point.Position;
        return new Vector3(p.X, p.Y, shooter.Position.Z);
    }

    /// <summary>Entry <paramref name="index"/> of a muzzle or attack point list, with a clear error when the template left it out.</summary>
    public static GameObject Point(GameObject?[]? points, int index, Component owner)
    {
        if (points is null || index < 0 || index >= points.Length || points[index] is not { } p)
            throw new SceneDataException($"{owner.GetType().Name} on '{owner.gameObject.Name}' needs point {index} in its points list");
        return p;
    }

    public static SpriteRenderer OwnSprite(Component owner) =>
        owner.gameObject.GetComponent<SpriteRenderer>()
        ?? throw new SceneDataException($"{owner.GetType().Name} on '{owner.gameObject.Name}' needs a SpriteRenderer of its own");

    public static GameObject Required(GameObject? template, string field, Component owner) =>
        template ?? throw new SceneDataException($"{owner.GetType().Name} on '{owner.gameObject.Name}' has no {field} template");
}
