using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Bench.Scenarios;

/// <summary>A headless game as the program runs it: autopilot, invulnerable ship, fixed 1/60 s frames.</summary>
internal static class GameRuns
{
    public static GameHost Host(int? level, bool endless = false, double? seconds = null, int seed = 1) =>
        new(new GameOptions
        {
            Headless = true, Level = level, Endless = endless, Autoplay = true, Invulnerable = true, Seed = seed, Seconds = seconds,
        }, SettingsStore.InMemory(), new GameLog());

    public static void Frame(GameHost host) => host.HeadlessFrame();

    /// <summary>Plays frames until <paramref name="until"/> holds; false when the run ended first or took too long.</summary>
    public static bool PlayUntil(GameHost host, Func<bool> until, double maxGameSeconds = 600)
    {
        while (!host.Finished && host.Engine.Time < maxGameSeconds)
        {
            if (until()) return true;
            Frame(host);
        }
        return false;
    }

    public static Component? Boss(Engine e)
    {
        foreach (var o in e.Objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components)
                if (c is Bosses.GiantBoss) return c;
        }
        return null;
    }
}
