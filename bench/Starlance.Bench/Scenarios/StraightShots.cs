using System.Numerics;
using Starlance.Data;
using Starlance.Platform;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// Many straight shots at once, the barrage-and-volleys case. In "flight" the 2,000 shots rise below
/// 50 enemies without reaching them: the steady cost of flying and of the broad phase, which should
/// allocate nothing. In "hits" they rise into the enemies; every shot that ends is replaced by a new
/// clone between frames, so 2,000 are live at every frame and the contacts are real; what it
/// allocates is the impact effects that ending shots clone, about one small object tree each.
/// </summary>
public sealed class StraightShots(bool hits) : Scenario
{
    public const int Shots = 2000;
    public const int Enemies = 50;

    private BenchWorld _w = null!;
    private GameObject _template = null!;
    private readonly GameObject?[] _live = new GameObject?[Shots];
    private GameRandom _random = null!;
    private long _replaced;
    private long _frames;

    public override string Name => hits ? "straight-shots-hits" : "straight-shots-flight";

    public override string Description => hits
        ? $"{Shots} live shots hitting {Enemies} enemies, ended shots replaced"
        : $"{Shots} shots in flight under {Enemies} enemies";

    public override void Setup()
    {
        _w = new BenchWorld();
        _w.Manage.Sound = 1; // the sound queue is not what is measured
        _random = new GameRandom(7);
        _template = _w.Content.Template(PlayerTemplates.BulletName(1));
        // Enemies in five rows of ten; in "flight" above the highest point the shots reach.
        float baseY = hits ? 0f : 4.5f;
        for (int i = 0; i < Enemies; i++)
            _w.Enemy(new Vector3(-4.5f + (i % 10), baseY + (i / 10) * 0.7f, 0));
        for (int i = 0; i < Shots; i++) _live[i] = Spawn(hits ? _random.Float(-10.5f, 6.5f) : _random.Float(-10.5f, -5f));
        _w.Engine.FlushStarts();
        _replaced = 0;
        _frames = 0;
    }

    private GameObject Spawn(float y)
    {
        var o = _w.Engine.Instantiate(_template, new Vector3(_random.Float(-5f, 5f), y, 0));
        if (!hits) o.GetComponent<Starlance.Player.Movebullets>()!.Speed = 0.6f;
        return o;
    }

    public override void Frame()
    {
        _w.Step();
        _frames++;
    }

    public override void Between()
    {
        if (!hits) return;
        for (int i = 0; i < Shots; i++)
        {
            if (_live[i].Exists()) continue;
            _live[i] = Spawn(_random.Float(-10.5f, -9f));
            _replaced++;
        }
        _w.Engine.FlushStarts();
    }

    public override IEnumerable<Figure> Figures()
    {
        yield return new Figure("live objects", _w.Engine.Objects.Count, "objects");
        yield return new Figure("contact areas", _w.Engine.ContactAreaCount, "areas");
        if (hits) yield return new Figure("shots ended and replaced", (double)_replaced / Math.Max(1, _frames), "shots/frame");
    }
}
