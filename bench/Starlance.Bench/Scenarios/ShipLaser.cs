using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using PlayerShip = Starlance.Player.Player;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// The ship in a laser period: steered after a moving handle, the special weapon timer and the power
/// bar running every frame, the beam riding on the ship through 50 enemies (a lasting contact each).
/// Nothing is cloned once the beam is out, so this is the ship's own steady cost; it should allocate
/// nothing.
/// </summary>
public sealed class ShipLaser : Scenario
{
    public const int Enemies = 50;

    private BenchWorld _w = null!;
    private GameObject _handle = null!;
    private long _frame;

    public override string Name => "ship-laser";

    public override string Description => $"steered ship, laser through {Enemies} enemies";

    public override void Setup()
    {
        _w = new BenchWorld();
        _w.Manage.Sound = 1;
        var canvas = Scenes.Canvas(_w.Engine);
        LevelHud.Build(_w.Engine, _w.Content, canvas, infinite: false);
        Steering.Build(_w.Engine, _w.Content);
        for (int i = 0; i < Enemies; i++)
            _w.Enemy(new Vector3(-1.5f + (i % 5) * 0.75f, -2f + (i / 5) * 0.9f, 0), size: 1.2f);
        var ship = _w.Engine.Instantiate(_w.Content.Template(PlayerTemplates.ShipName(1)), new Vector3(0, -6, -5));
        ship.Name = "Player";
        var pickup = _w.Engine.Instantiate(_w.Content.Template(PlayerTemplates.PickupLazer), new Vector3(0, -5.5f, 0));
        pickup.GetComponent<Starlance.Player.Movedown>()!.Speed = 0;
        _w.Engine.FlushStarts();
        _handle = _w.Manage.Targetposition!;
        _w.Manage.Move = true;
        _frame = 0;
    }

    public override void Frame()
    {
        _w.Step();
        _frame++;
    }

    public override void Between()
    {
        // The finger sways from side to side under the enemies, so the ship banks both ways.
        float x = 2.5f * MathF.Sin(_frame * 0.05f);
        _handle.Position = new Vector3(x, -8, -6);
    }

    public override IEnumerable<Figure> Figures()
    {
        var ship = _w.Engine.Find("Player")!.GetComponent<PlayerShip>()!;
        yield return new Figure("special weapon running", ship.SpecialWeapon == "laser" ? 1 : 0, "(1 = laser on)");
        yield return new Figure("beams", _w.Engine.Objects.Count(o => o.Name == PlayerTemplates.Laser + "(Clone)"), "objects");
    }
}
