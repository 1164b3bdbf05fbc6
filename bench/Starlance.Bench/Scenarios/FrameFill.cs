using Starlance.Bosses;
using Starlance.Enemies;
using Starlance.Run;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// What the window's frame of records costs the game: level <c>level</c>'s boss fight at its peak (as
/// <see cref="BossPeak"/>), or without a level the endless mode after a minute, and each timed frame
/// fills the records once from the scene (sprites, interface, effects, music, the laser's contacts),
/// as the window reads them after an update. The game's update runs between the timed frames.
/// Steady play allocates nothing here.
/// </summary>
public sealed class FrameFill(int? level) : Scenario
{
    private GameHost _host = null!;

    public override string Name => level is { } l ? $"frame-fill-{l}" : "frame-fill-endless";

    public override string Description => level is { } l
        ? $"filling the window's records once, level {l}'s boss fighting"
        : "filling the window's records once, endless mode after a minute";

    public override int? Frames => 1000;

    public override int? Runs => 5;

    public override void Setup()
    {
        if (level is null)
        {
            _host = GameRuns.Host(null, endless: true, seconds: 100000);
            GameRuns.PlayUntil(_host, () => _host.Engine.Time >= 60);
            return;
        }
        _host = GameRuns.Host(level, seconds: 100000);
        if (!GameRuns.PlayUntil(_host, () => GameRuns.Boss(_host.Engine) is { } b && b.gameObject.Position.Y <= Hits.FireY))
            throw new InvalidOperationException($"level {level} reached no boss fight");
        switch (GameRuns.Boss(_host.Engine))
        {
            case Giant1 g: g.Life = int.MaxValue; break;
            case Giant2 g: g.Life = int.MaxValue; break;
            case Giant3 g: g.Life = int.MaxValue; break;
        }
        for (int i = 0; i < 1200; i++) GameRuns.Frame(_host);
    }

    public override void Frame() => _ = _host.View.Sprites.Length;

    public override void Between() => GameRuns.Frame(_host);

    public override IEnumerable<Figure> Figures()
    {
        var v = _host.View;
        yield return new Figure("sprites", v.Sprites.Length, "records", "0");
        yield return new Figure("interface", v.Interface.Length, "records", "0");
        yield return new Figure("effects", v.Effects.Length, "records", "0");
    }
}
