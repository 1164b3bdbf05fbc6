using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;

namespace Starlance.Data;

/// <summary>
/// The way points "Targetposition1" to "Targetposition24" of a level scene. 1 to 20 are roaming points
/// over the upper two-thirds of the field; among them the formation flyer's places (11, 2, 10 on the
/// left, 15, 4, 6 on the right) drift gently so the flyers that ride on them sway. 21 to 24 are exits
/// below the screen, where leaving enemies are removed.
/// </summary>
public static class Waypoints
{
    public const int Count = 24;

    // x, y of each way point, index k - 1. The roaming points form a loose grid from y = -2 to y = 7.
    private static readonly Vector2[] s_places =
    [
        new(-4.0f, 6.8f), new(-2.3f, 4.4f), new(0.0f, 6.6f), new(2.4f, 4.6f), new(4.0f, 7.0f),   // 1-5
        new(3.4f, 1.6f), new(-0.9f, 3.4f), new(1.1f, 1.2f), new(-1.8f, 0.2f), new(-3.6f, 1.4f),  // 6-10
        new(-3.4f, 5.6f), new(0.9f, 4.1f), new(-0.6f, -1.8f), new(2.0f, -0.6f), new(3.3f, 5.8f), // 11-15
        new(-4.3f, -1.2f), new(4.3f, -1.6f), new(-1.4f, 7.2f), new(1.6f, 7.3f), new(0.2f, 2.2f), // 16-20
        new(-4.0f, -14f), new(-1.4f, -14.5f), new(1.4f, -14.5f), new(4.0f, -14f),                // exits 21-24
    ];

    /// <summary>The formation flyer's places: they sway.</summary>
    private static readonly int[] s_flyerPlaces = [11, 2, 10, 15, 4, 6];

    public static string Name(int k) => "Targetposition" + k;

    public static Vector2 Place(int k) => s_places[k - 1];

    public static void Build(Engine engine, Content content)
    {
        for (int k = 1; k <= Count; k++)
        {
            var p = s_places[k - 1];
            var o = Make.Object(Name(k), position: new Vector3(p.X, p.Y, 0), engine: engine);
            int i = Array.IndexOf(s_flyerPlaces, k);
            if (i >= 0)
            {
                // The flyers ride on these: room for as many as are kept ready of a kind.
                o.ReserveChildren(Scenes.ClonesReady);
                // Mirrored phases on the two sides, so a formation breathes rather than drifts one way.
                o.With<WaypointSway>(s =>
                {
                    s.Amplitude = new Vector2(0.7f, 0.35f);
                    s.Rate = 0.7f + 0.05f * (i % 3);
                    s.Phase = i < 3 ? 0f : MathF.PI;
                });
            }
        }
    }
}
