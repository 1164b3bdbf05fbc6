using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Player;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// A field full of straight projectiles, the real bullet templates with <see cref="Movebullets"/>: half
/// the ships' shots rising from below, half the enemies' bullets falling from above, through 100 enemies
/// with contact areas in the middle and a ship at the bottom. Shots that end (on an enemy, on the ship,
/// at an edge) leave their effect, as in the game; between frames they are replaced by new clones, so
/// the count stays. One frame is one physics step plus the frame calls of everything alive.
/// </summary>
public sealed class Projectiles(int count) : Scenario
{
    public const int Enemies = 100;

    private BenchWorld _w = null!;
    private GameObject[] _player = null!;
    private GameObject[] _enemy = null!;
    private GameObject?[] _live = null!;
    private GameRandom _random = null!;
    private long _replaced, _frames;

    public override string Name => $"projectiles-{count}";

    public override string Description => $"{count} live straight shots, {Enemies} enemies";

    public override int? Runs => count >= 50000 ? 5 : null;

    // Long enough for the kept clones to cover what a frame removes and makes (the fifty thousand need more).
    public override int? WarmupFrames => count >= 50000 ? 600 : 300;

    public BenchWorld World => _w;

    public override void Setup()
    {
        _w = new BenchWorld();
        _w.Manage.Sound = 1; // the sound queue is not what is measured
        _random = new GameRandom(11);
        _player = Enumerable.Range(1, 6).Select(k => _w.Content.Template(PlayerTemplates.BulletName(k))).ToArray();
        _enemy = new[] { EnemyTemplates.BulletLight, EnemyTemplates.BulletHeavy, EnemyTemplates.BulletLightLeft, EnemyTemplates.BulletHeavyRight }
            .Select(_w.Content.Template).ToArray();
        // Ten rows of ten across the middle of the field.
        for (int i = 0; i < Enemies; i++)
            _w.Enemy(new Vector3(-4.5f + (i % 10), -1f + (i / 10) * 0.55f, 0), size: 0.6f);
        var ship = Make.Object("BenchShip", position: new Vector3(0, -9, 0), tag: Tags.Player, engine: _w.Engine);
        Make.Box(ship, PlayerTemplates.ShipArea.X, PlayerTemplates.ShipArea.Y);
        _live = new GameObject?[count];
        // Spread over the whole field at the start, then fed from the edges.
        for (int i = 0; i < count; i++) _live[i] = Spawn(i, _random.Float(-10.5f, 7f));
        _w.Engine.FlushStarts();
        _replaced = 0;
        _frames = 0;
    }

    private GameObject Spawn(int i, float y)
    {
        bool mine = (i & 1) == 0;
        var t = mine ? _player[(i >> 1) % _player.Length] : _enemy[(i >> 1) % _enemy.Length];
        return _w.Engine.Instantiate(t, new Vector3(_random.Float(-5f, 5f), y, 0));
    }

    public override void Frame()
    {
        _w.Step();
        _frames++;
    }

    public override void Between()
    {
        for (int i = 0; i < count; i++)
        {
            if (_live[i].Exists()) continue;
            _live[i] = Spawn(i, (i & 1) == 0 ? _random.Float(-10.8f, -9.5f) : _random.Float(6.2f, 7.3f));
            _replaced++;
        }
        _w.Engine.FlushStarts();
        _w.Engine.Audio.Clear();
    }

    public override IEnumerable<Figure> Figures()
    {
        yield return new Figure("live objects", _w.Engine.Objects.Count, "objects", "0");
        yield return new Figure("contacts", _w.Engine.LastContactPairs, "pairs", "0");
        yield return new Figure("ended and replaced", (double)_replaced / Math.Max(1, _frames), "shots/frame", "0.#");
    }
}
