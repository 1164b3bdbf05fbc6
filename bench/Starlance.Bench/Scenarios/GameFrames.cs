using Starlance.Bosses;
using Starlance.Enemies;
using Starlance.Run;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// A boss fight at its peak: numbered level <c>level</c> played by the autopilot until its boss has come
/// down and fights; the boss is then given life enough to last, and 1,000 frames of the fight (its
/// barrages, rockets, lasers, the ship's fire, the effects) are timed after twenty seconds of it. A frame is the whole game frame
/// of the program's headless loop, the autopilot's look at the field included.
/// </summary>
public sealed class BossPeak(int level) : Scenario
{
    private GameHost _host = null!;

    public override string Name => $"boss-peak-{level}";

    public override string Description => $"level {level}'s boss fighting, autopilot, invulnerable";

    public override int? Frames => 1000;

    public override int? Runs => 5;

    public override void Setup()
    {
        _host = GameRuns.Host(level, seconds: 100000);
        if (!GameRuns.PlayUntil(_host, () => GameRuns.Boss(_host.Engine) is { } b && b.gameObject.Position.Y <= Hits.FireY))
            throw new InvalidOperationException($"level {level} reached no boss fight");
        if (GameRuns.Boss(_host.Engine) is GiantBoss boss) boss.Life = int.MaxValue;
        // Twenty seconds of the fight first: every attack has come once and the removed shots wait for reuse.
        for (int i = 0; i < 1200; i++) GameRuns.Frame(_host);
    }

    public override void Frame() => _host.Frame(GameHost.FrameSeconds);

    public override void Between() => _host.Engine.Audio.Clear();

    public override IEnumerable<Figure> Figures()
    {
        yield return new Figure("live objects", _host.Engine.Objects.Count, "objects", "0");
        yield return new Figure("boss", GameRuns.Boss(_host.Engine) is null ? 0 : 1, "(1 = fighting)", "0");
        yield return new Figure("errors", _host.Engine.ComponentErrors, "component errors", "0");
    }
}

/// <summary>
/// The endless mode at game speed 3: about three physics steps a frame and everything moving three
/// times as far. Played 60 s of game time by the autopilot first, then 20 s at speed 3; the speed is held
/// at 3 for the timed frames.
/// </summary>
public sealed class EndlessFast : Scenario
{
    public const float Speed = 3f;

    private GameHost _host = null!;

    public override string Name => "endless-speed-3";

    public override string Description => "endless mode at game speed 3, autopilot, invulnerable";

    public override int? Frames => 1000;

    public override int? Runs => 5;

    public override void Setup()
    {
        _host = GameRuns.Host(null, endless: true, seconds: 100000);
        GameRuns.PlayUntil(_host, () => _host.Engine.Time >= 60);
        for (int i = 0; i < 400; i++)
        {
            _host.Engine.TimeScale = Speed;
            GameRuns.Frame(_host);
        }
        _host.Engine.TimeScale = Speed;
    }

    public override void Frame() => _host.Frame(GameHost.FrameSeconds);

    public override void Between()
    {
        _host.Engine.Audio.Clear();
        _host.Engine.TimeScale = Speed;
    }

    public override IEnumerable<Figure> Figures()
    {
        yield return new Figure("live objects", _host.Engine.Objects.Count, "objects", "0");
        yield return new Figure("errors", _host.Engine.ComponentErrors, "component errors", "0");
    }
}
