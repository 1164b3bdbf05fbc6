using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Enemies;

/// <summary>
/// The formation flyer: rides on three way points of its side of the screen in turn (it attaches to
/// each and moves with it, it does not fly there), then breaks away and glides to an exit. Fires soon
/// after every 2.5 s on screen. Belongs to no formation box.
/// </summary>
public sealed class MoveEnemy1 : Destructible
{
    public GameObject? Bullet;
    public GameObject? target;
    public GameObject?[] Targetposition = new GameObject?[10];
    private bool Moveout;
    public int direction;
    private float timer;
    private float Randomshot;

    /// <summary>Left side 11, 2, 10; right side 15, 4, 6; exits 21 to 24.</summary>
    private static readonly string[] s_places =
    [
        "Targetposition11", "Targetposition2", "Targetposition10",
        "Targetposition15", "Targetposition4", "Targetposition6",
        "Targetposition21", "Targetposition22", "Targetposition23", "Targetposition24",
    ];

    private const float ShotTime = 2.5f;

    // The steps between the way points, made with the component: a step started in play makes nothing.
    [NonCloned] private readonly Action _changeparent1, _changeparent2, _changeparent3, _changeparent4, _changeparent5;

    public MoveEnemy1()
    {
        _changeparent1 = Changeparent1;
        _changeparent2 = Changeparent2;
        _changeparent3 = Changeparent3;
        _changeparent4 = Changeparent4;
        _changeparent5 = Changeparent5;
    }

    public bool Leaving => Moveout;

    protected internal override void Start()
    {
        FindHitParts();
        if (Targetposition is null || Targetposition.Length < s_places.Length) Targetposition = new GameObject?[s_places.Length];
        for (int i = 0; i < s_places.Length; i++)
            Targetposition[i] = Find(s_places[i]) ?? throw new SceneDataException($"MoveEnemy1 on '{gameObject.Name}' needs the way point '{s_places[i]}' in the scene");
        if (gameObject.Position.X < 0)
        {
            direction = 0;
            After(4.5f, _changeparent1);
        }
        if (gameObject.Position.X > 0)
        {
            direction = 3;
            After(4.5f, _changeparent4);
        }
    }

    private void Changeparent1()
    {
        After(4.2f, _changeparent2);
        direction = 1;
    }

    private void Changeparent2()
    {
        After(7f, _changeparent3);
        direction = 2;
    }

    private void Changeparent3()
    {
        direction = Random.Int(6, 9);
        Moveout = true;
    }

    private void Changeparent4()
    {
        direction = 4;
        After(4.2f, _changeparent5);
    }

    private void Changeparent5()
    {
        After(7f, _changeparent3);
        direction = 5;
    }

    protected internal override void Update()
    {
        float dt = DeltaTime;
        if (gameObject.Position.Y <= Hits.BottomY) Destroy(gameObject);
        gameObject.EulerAngles = Vector3.Zero;
        var place = Hits.Point(Targetposition, direction, this);
        if (Moveout)
        {
            gameObject.SetParent(null, keepWorld: true);
            var p = gameObject.Position;
            gameObject.Position = Vector3.Lerp(p, place.Position, MathF.Min(dt * 0.5f, 1f));
        }
        else
        {
            // Keeps the offset it has when it takes the place, and moves with it.
            gameObject.SetParent(place, keepWorld: true);
        }
        if (gameObject.Position.Y <= Hits.FireY) Hits.OneGun(this, ref timer, ref Randomshot, ShotTime, dt, Bullet, target);
    }

    protected override float ShipDamage => 4f;
    protected override float LaserDamage => 6f;

    // A killing contact that begins credits the kill every time; a laser kill is credited once.
    protected override void KilledByHit() => DieEveryTime();
}
