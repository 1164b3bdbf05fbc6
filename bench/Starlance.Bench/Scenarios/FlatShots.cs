using System.Numerics;
using Starlance.Platform;
using Starlance.Player;
using Starlance.State;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// The bound the projectile scene is compared with: the very same work as <see cref="Projectiles"/>,
/// in flat arrays, with no objects and no components. The shots, their speeds, headings, areas and
/// effects come from the same templates; each frame every shot moves, its way since the last frame is
/// tested against the enemies (a player's shot) or the ship (an enemy's), shots that end or leave the
/// field leave an effect and are replaced by a new one (with its launch effect), and effects end when
/// their time is up. What the game does beyond this is the engine's overhead.
/// </summary>
public sealed class FlatShots
{
    private struct Kind
    {
        public Vector2 Velocity;
        public Vector2 Half;
        public bool Player;
        public float EffectSeconds;
    }

    private const float CellSize = 1f, MinX = -6f, MinY = -12f;
    private const int Cols = 12, Rows = 20;

    private readonly Kind[] _kinds;
    private readonly int[] _playerKinds, _enemyKinds;
    private readonly Vector2[] _pos;
    private readonly int[] _kind;
    private readonly Vector2[] _enemyMin, _enemyMax;
    // All the enemies' bounds together, as the engine keeps each group's: a shot outside them walks no cell.
    private readonly Vector2 _allMin, _allMax;
    private readonly Vector2 _shipMin, _shipMax;
    private readonly int[] _cellStart = new int[Cols * Rows + 1];
    private readonly int[] _cellCount = new int[Cols * Rows];
    private int[] _cellItems = new int[256];
    private Vector2[] _fxPos = new Vector2[1024];
    private float[] _fxLeft = new float[1024];
    private int _fxCount;
    private readonly GameRandom _random = new(11);
    private int _nextPlayer, _nextEnemy;

    public FlatShots(int count, IReadOnlyList<GameObject> playerShots, IReadOnlyList<GameObject> enemyShots,
        IReadOnlyList<Vector3> enemies, float enemySize, Vector3 ship, Vector2 shipArea)
    {
        var all = playerShots.Concat(enemyShots).ToArray();
        _kinds = all.Select(KindOf).ToArray();
        _playerKinds = Enumerable.Range(0, playerShots.Count).ToArray();
        _enemyKinds = Enumerable.Range(playerShots.Count, enemyShots.Count).ToArray();
        _enemyMin = enemies.Select(e => new Vector2(e.X - enemySize / 2, e.Y - enemySize / 2)).ToArray();
        _enemyMax = enemies.Select(e => new Vector2(e.X + enemySize / 2, e.Y + enemySize / 2)).ToArray();
        _allMin = _enemyMin.Aggregate(new Vector2(float.MaxValue), Vector2.Min);
        _allMax = _enemyMax.Aggregate(new Vector2(float.MinValue), Vector2.Max);
        _shipMin = new Vector2(ship.X, ship.Y) - shipArea / 2;
        _shipMax = new Vector2(ship.X, ship.Y) + shipArea / 2;
        _pos = new Vector2[count];
        _kind = new int[count];
        for (int i = 0; i < count; i++) Launch(i, (i & 1) == 0, _random.Float(-10.5f, 7f));
    }

    public long Ended { get; private set; }

    public int Effects => _fxCount;

    private static Kind KindOf(GameObject t)
    {
        var m = t.Require<Movebullets>();
        float rad = m.Rotate * (MathF.PI / 180f);
        var area = t.Require<ContactArea>();
        area.GetBounds(out var min, out var max);
        var fire = m.Fire?.GetComponent<Destroygameabjects>();
        return new Kind
        {
            Velocity = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * m.Speed,
            Half = (max - min) / 2,
            Player = m.Playerbullet,
            EffectSeconds = fire?.Destroythis ?? 0,
        };
    }

    private void Launch(int i, bool player, float y)
    {
        int k = player ? _playerKinds[_nextPlayer++ % _playerKinds.Length] : _enemyKinds[_nextEnemy++ % _enemyKinds.Length];
        _kind[i] = k;
        _pos[i] = new Vector2(_random.Float(-5f, 5f), y);
        Effect(_pos[i], _kinds[k].EffectSeconds);
    }

    private void Effect(Vector2 at, float seconds)
    {
        if (seconds <= 0) return;
        if (_fxCount == _fxPos.Length)
        {
            Array.Resize(ref _fxPos, _fxCount * 2);
            Array.Resize(ref _fxLeft, _fxCount * 2);
        }
        _fxPos[_fxCount] = at;
        _fxLeft[_fxCount++] = seconds;
    }

    private static int CellX(float x) => Math.Clamp((int)((x - MinX) / CellSize), 0, Cols - 1);
    private static int CellY(float y) => Math.Clamp((int)((y - MinY) / CellSize), 0, Rows - 1);

    // The enemies by cell, made again every frame as the engine's grid is.
    private void BuildGrid()
    {
        Array.Clear(_cellCount);
        int total = 0;
        for (int e = 0; e < _enemyMin.Length; e++)
            for (int y = CellY(_enemyMin[e].Y); y <= CellY(_enemyMax[e].Y); y++)
                for (int x = CellX(_enemyMin[e].X); x <= CellX(_enemyMax[e].X); x++) { _cellCount[y * Cols + x]++; total++; }
        if (_cellItems.Length < total) _cellItems = new int[total * 2];
        int acc = 0;
        for (int c = 0; c < _cellCount.Length; c++) { _cellStart[c] = acc; acc += _cellCount[c]; }
        _cellStart[^1] = acc;
        Array.Clear(_cellCount);
        for (int e = 0; e < _enemyMin.Length; e++)
            for (int y = CellY(_enemyMin[e].Y); y <= CellY(_enemyMax[e].Y); y++)
                for (int x = CellX(_enemyMin[e].X); x <= CellX(_enemyMax[e].X); x++)
                {
                    int c = y * Cols + x;
                    _cellItems[_cellStart[c] + _cellCount[c]++] = e;
                }
    }

    private bool HitsEnemy(Vector2 min, Vector2 max)
    {
        if (min.X > _allMax.X || _allMin.X > max.X || min.Y > _allMax.Y || _allMin.Y > max.Y) return false;
        for (int y = CellY(min.Y), y1 = CellY(max.Y); y <= y1; y++)
            for (int x = CellX(min.X), x1 = CellX(max.X); x <= x1; x++)
            {
                int c = y * Cols + x;
                for (int p = _cellStart[c], end = p + _cellCount[c]; p < end; p++)
                {
                    int e = _cellItems[p];
                    if (min.X <= _enemyMax[e].X && _enemyMin[e].X <= max.X && min.Y <= _enemyMax[e].Y && _enemyMin[e].Y <= max.Y) return true;
                }
            }
        return false;
    }

    /// <summary>One frame of <paramref name="dt"/> game seconds.</summary>
    public void Frame(float dt)
    {
        BuildGrid();
        var kinds = _kinds;
        for (int i = 0; i < _pos.Length; i++)
        {
            ref readonly var k = ref kinds[_kind[i]];
            var from = _pos[i];
            var to = from + k.Velocity * dt;
            _pos[i] = to;
            bool end;
            if (to.Y >= Movebullets.Top || to.Y <= Movebullets.Bottom || to.X >= Movebullets.Right || to.X <= Movebullets.Left) end = true;
            else
            {
                var min = Vector2.Min(from, to) - k.Half;
                var max = Vector2.Max(from, to) + k.Half;
                end = k.Player
                    ? HitsEnemy(min, max)
                    : min.X <= _shipMax.X && _shipMin.X <= max.X && min.Y <= _shipMax.Y && _shipMin.Y <= max.Y;
            }
            if (!end) continue;
            Effect(to, k.EffectSeconds);
            Ended++;
            Launch(i, k.Player, k.Player ? _random.Float(-10.8f, -9.5f) : _random.Float(6.2f, 7.3f));
        }
        for (int f = 0; f < _fxCount;)
        {
            _fxLeft[f] -= dt;
            if (_fxLeft[f] > 0) { f++; continue; }
            _fxCount--;
            _fxPos[f] = _fxPos[_fxCount];
            _fxLeft[f] = _fxLeft[_fxCount];
        }
    }
}
