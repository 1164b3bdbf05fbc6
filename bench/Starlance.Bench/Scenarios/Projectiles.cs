using System.Diagnostics;
using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Player;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// A field full of straight projectiles, the real bullet templates with <see cref="Movebullets"/>: half
/// the ships' shots rising from below, half the enemies' bullets falling from above, through 100 enemies
/// with contact areas in the middle and a ship at the bottom. Shots that end (on an enemy, on the ship,
/// at an edge) leave their effect, as in the game, and are replaced by new clones within the same
/// timed frame, as the game's guns fire within theirs, so the count stays. One frame is one physics
/// step, the frame calls of everything alive, the removal, and the new shots with their creation calls
/// and muzzle effects. The same work in flat arrays (<see cref="FlatShots"/>) is timed beside it.
/// </summary>
public sealed class Projectiles(int count, bool referenceOnly = false) : Scenario
{
    public const int Enemies = 100;
    public const float EnemySize = 0.6f;
    public static readonly Vector3 Ship = new(0, -9, 0);

    private BenchWorld _w = null!;
    private GameObject[] _player = null!;
    private GameObject[] _enemy = null!;
    private GameRandom _random = null!;
    private FlatShots _flat = null!;
    private int _endedPlayer, _endedEnemy, _nextPlayer, _nextEnemy;
    private long _replaced, _frames, _spawnTicks, _made;

    public override string Name => referenceOnly ? $"reference-{count}" : $"projectiles-{count}";

    public override string Description => referenceOnly
        ? $"the projectiles-{count} scene in flat arrays, no objects"
        : $"{count} live straight shots, {Enemies} enemies, new shots inside the frame";

    public override int? Runs => count >= 200000 ? 3 : count >= 50000 ? 5 : null;

    // Long enough for the kept clones to cover what a frame removes and makes (the fifty thousand need more).
    public override int? WarmupFrames => count >= 50000 ? 600 : 300;

    public override bool HasReference => !referenceOnly;

    public override int Items => count;

    public BenchWorld World => _w;

    public static Vector3 EnemyAt(int i) => new(-4.5f + (i % 10), -1f + (i / 10) * 0.55f, 0);

    public override void Setup()
    {
        _w = new BenchWorld();
        _w.Manage.Sound = 1; // the sound queue is not what is measured
        _random = new GameRandom(11);
        _player = Enumerable.Range(1, Fleet.Count).Select(k => _w.Content.Template(PlayerTemplates.BulletName(k))).ToArray();
        _enemy = new[] { EnemyTemplates.BulletLight, EnemyTemplates.BulletHeavy, EnemyTemplates.BulletLightLeft, EnemyTemplates.BulletHeavyRight }
            .Select(_w.Content.Template).ToArray();
        _playerTags = _player.Select(t => t.Tag).ToHashSet();
        _enemyTags = _enemy.Select(t => t.Tag).ToHashSet();
        if (_playerTags.Overlaps(_enemyTags) || _playerTags.Concat(_enemyTags).Any(t => t is Tags.Enemy or Tags.Player or "Untagged"))
            throw new InvalidOperationException("the shots' tags no longer tell them apart");
        _flat = new FlatShots(count, _player, _enemy, Enumerable.Range(0, Enemies).Select(EnemyAt).ToArray(), EnemySize, Ship, PlayerTemplates.ShipArea);
        _replaced = 0;
        _frames = 0;
        _spawnTicks = 0;
        if (referenceOnly) return;
        // Ten rows of ten across the middle of the field.
        for (int i = 0; i < Enemies; i++) _w.Enemy(EnemyAt(i), size: EnemySize);
        var ship = Make.Object("BenchShip", position: Ship, tag: Tags.Player, engine: _w.Engine);
        Make.Box(ship, PlayerTemplates.ShipArea.X, PlayerTemplates.ShipArea.Y);
        // Spread over the whole field at the start, then fed from the edges.
        for (int i = 0; i < count; i++) Spawn((i & 1) == 0, _random.Float(-10.5f, 7f));
        _w.Engine.FlushStarts();
        // As a level does at its start: clones of every shot and effect ready beyond the most a frame ends,
        // and room for them in the engine's lists. The shots of each kind alive drift by chance (ended
        // shots are replaced kind by kind in turn), more so among fewer: 1 %, and never fewer than 64.
        foreach (var t in _w.Content.Templates.Made) _w.Engine.KeepClonesReady(t, Math.Max(count / 100, 64));
        _w.Engine.ReserveForKeptClones(_w.Content.Templates.Made);
        _w.Engine.Removing = Removed;
        _made = _w.Engine.ClonePool.Made;
    }

    // Ended shots are counted as the engine removes them, so replacing them reads nothing else: by
    // their tags, which no other object here bears (a shot's components lie apart from it in memory,
    // a tag is the object's own field).
    private void Removed(GameObject o)
    {
        var tag = o.Tag;
        if (_playerTags.Contains(tag)) _endedPlayer++;
        else if (_enemyTags.Contains(tag)) _endedEnemy++;
    }

    private HashSet<string> _playerTags = null!, _enemyTags = null!;

    private void Spawn(bool mine, float y)
    {
        var t = mine ? _player[_nextPlayer++ % _player.Length] : _enemy[_nextEnemy++ % _enemy.Length];
        _w.Engine.Instantiate(t, new Vector3(_random.Float(-5f, 5f), y, 0));
    }

    public override void Frame()
    {
        _frames++;
        if (referenceOnly)
        {
            _flat.Frame(BenchWorld.FrameTime);
            return;
        }
        _w.Step();
        long t0 = Stopwatch.GetTimestamp();
        int p = _endedPlayer, e = _endedEnemy;
        _endedPlayer = _endedEnemy = 0;
        for (int i = 0; i < p; i++) Spawn(true, _random.Float(-10.8f, -9.5f));
        for (int i = 0; i < e; i++) Spawn(false, _random.Float(6.2f, 7.3f));
        _w.Engine.FlushStarts();
        _spawnTicks += Stopwatch.GetTimestamp() - t0;
        _replaced += p + e;
    }

    public override void Between() => _w.Engine.Audio.Clear();

    public override void ReferenceFrame() => _flat.Frame(BenchWorld.FrameTime);

    public override IEnumerable<Figure> Figures()
    {
        if (referenceOnly)
        {
            yield return new Figure("ended and replaced", (double)_flat.Ended / Math.Max(1, _frames), "shots/frame", "0.#");
            yield return new Figure("effects", _flat.Effects, "live", "0");
            yield break;
        }
        yield return new Figure("live objects", _w.Engine.Objects.Count, "objects", "0");
        yield return new Figure("clones made", (double)(_w.Engine.ClonePool.Made - _made) / Math.Max(1, _frames), "a frame", "0.#");
        // Where a frame goes, averaged over every frame of the run (warm-up included): the engine's phases
        // as it times them, and the new shots.
        var en = _w.Engine;
        double us = 1e6 / Stopwatch.Frequency / Math.Max(1, _frames);
        yield return new Figure("contact step", en.ContactTicks * us, "us", "0");
        yield return new Figure("frame calls", en.FrameCallTicks * us, "us", "0");
        yield return new Figure("routines", en.RoutineTicks * us, "us", "0");
        yield return new Figure("removal", en.RemovalTicks * us, "us", "0");
        yield return new Figure("new shots", _spawnTicks * us, "us", "0");
        yield return new Figure("contacts", _w.Engine.LastContactPairs, "pairs", "0");
        yield return new Figure("ended and replaced", (double)_replaced / Math.Max(1, _frames), "shots/frame", "0.#");
    }
}
