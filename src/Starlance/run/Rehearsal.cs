using Starlance.Platform;
using Starlance.Services;

namespace Starlance.Run;

/// <summary>
/// The first seconds of a level, played once by a game of its own before the player's game plays any:
/// the code that a level's start and its first seconds run is compiled and its first look-ups are made
/// there, instead of in the player's first frames. That game keeps nothing: an in-memory store, its own
/// random numbers, its own log; it shares with the player's game only what is the same for every game
/// (compiled code, the copiers of the component types).
/// </summary>
public static class Rehearsal
{
    /// <summary>Game seconds played: the level's start, its first waves and shots.</summary>
    public const double Seconds = 3;

    /// <summary>
    /// Plays <paramref name="level"/>, else the level that <paramref name="like"/> goes to (level 1 when
    /// it goes to none) or its endless mode, with its ship and difficulty, on a thread of its own, and
    /// waits for it. A fault in it is the player's game's to meet and report: here it only ends the
    /// rehearsal.
    /// </summary>
    public static void Play(GameOptions like, int? level = null) => Begin(like, level).Join();

    /// <summary>
    /// As <see cref="Play"/>, without waiting: the thread is returned running. With
    /// <paramref name="giveBack"/>, it ends with a full collection that gives the memory the rehearsal
    /// used back to the system.
    /// </summary>
    public static Thread Begin(GameOptions like, int? level = null, bool giveBack = false)
    {
        var options = OptionsFor(like, level);
        // A thread of its own, not a pooled one: what the game leaves in a thread's scratch lists goes with it.
        var thread = new Thread(() =>
        {
            Run(options);
            if (giveBack) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        })
        { IsBackground = true, Name = "rehearsal" };
        thread.Start();
        return thread;
    }

    internal static GameOptions OptionsFor(GameOptions like, int? level = null) => new()
    {
        Headless = true,
        Level = like.Endless ? null : level ?? like.Level ?? 1,
        Endless = like.Endless,
        ScoreAttack = like.ScoreAttack && !like.Endless && like.Level is not null,
        Ship = like.Ship,
        Difficulty = like.Difficulty,
        Ads = like.Ads,
        Autoplay = true,
        Invulnerable = true,
        Seed = like.Seed,
        Seconds = Seconds,
    };

    private static void Run(GameOptions options)
    {
        GameHost? host = null;
        try
        {
            host = new GameHost(options, SettingsStore.InMemory(), new GameLog());
            host.RunHeadless();
        }
        catch (Exception) { }
        finally
        {
            // The one controller that the game finds without its engine must not be this game's.
            if (GameAdsController.instance is { } ads && ads.gameObject.Engine == host?.Engine)
                Interlocked.CompareExchange(ref GameAdsController.instance, null, ads);
        }
    }
}
