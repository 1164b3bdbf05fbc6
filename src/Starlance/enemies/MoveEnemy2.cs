using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Enemies;

/// <summary>
/// The roamer: after an optional wait it leaves its parent and glides from one random way point of the
/// screen to the next; at a set time it glides to one of the four exits below the screen.
/// </summary>
public sealed class MoveEnemy2 : Component
{
    public GameObject?[] Targetposition = new GameObject?[25];
    private bool Move;
    private bool Moveout;
    private Manage Manage = null!;
    public int direction;
    private float Timer;
    public float Timetomove;
    public float Resettimer;
    public float Timetomoveout;

    public const int Roaming = 20;
    public const int WayPoints = 24;

    // Made with the component: starting makes nothing.
    [NonCloned] private readonly Action _movenow, _moveoutnow;

    public MoveEnemy2()
    {
        _movenow = Movenow;
        _moveoutnow = Moveoutnow;
    }

    public bool Moving => Move;
    public bool Leaving => Moveout;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        if (Targetposition is null || Targetposition.Length < WayPoints + 1) Targetposition = new GameObject?[WayPoints + 1];
        for (int k = 1; k <= WayPoints; k++)
            Targetposition[k] = Find(WayPointName(k)) ?? throw new SceneDataException($"MoveEnemy2 on '{gameObject.Name}' needs the way point '{WayPointName(k)}' in the scene");
        After(Timetomoveout, _moveoutnow);
        if (Timetomove != 0) After(Timetomove, _movenow);
        else
        {
            Move = true;
            gameObject.SetParent(null, keepWorld: true);
            direction = Random.Int(1, Roaming);
        }
    }

    public static string WayPointName(int k) => k is >= 1 and <= WayPoints ? s_wayPointNames[k] : "Targetposition" + k;

    // Made once: every roamer looks up all the way points when it comes in.
    private static readonly string[] s_wayPointNames = Enumerable.Range(0, WayPoints + 1).Select(k => "Targetposition" + k).ToArray();

    private void Movenow()
    {
        direction = Random.Int(1, Roaming);
        gameObject.SetParent(null, keepWorld: true);
        Move = true;
    }

    private void Moveoutnow()
    {
        direction = Random.Int(Roaming + 1, WayPoints);
        Moveout = true;
    }

    protected internal override void Update()
    {
        if (!Move) return;
        float dt = DeltaTime;
        var p = gameObject.Position;
        var w = Hits.Point(Targetposition, direction, this).Position;
        if (Moveout)
        {
            // Leaving is twice as quick as roaming.
            gameObject.Position = Vector3.Lerp(p, w, MathF.Min(dt, 1f));
            return;
        }
        gameObject.Position = Vector3.Lerp(p, w, MathF.Min(dt * 0.5f, 1f));
        Timer += dt;
        if (Timer >= Resettimer)
        {
            direction = Random.Int(1, Roaming);
            Timer = 0;
        }
    }
}
