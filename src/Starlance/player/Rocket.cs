using System.Numerics;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Player;

/// <summary>
/// The homing rocket. The player's homes on the last enemy listed at its launch for its whole life;
/// an enemy's turns towards the ship until its speed-up. Every rocket speeds up by 10 after 0.6 s
/// and blows up by itself after <see cref="Blasttime"/>.
/// </summary>
public sealed class Rocket : Component
{
    public float Speed;
    public bool Playerrocket;
    public bool enemyrocket;
    // By handle: an enemy gone since the launch may be refilled as a new one, which the rocket must not chase.
    [NonCloned] private ObjectHandle Target;
    private bool Direction;
    public float Blasttime;
    public GameObject? LastFire;
    public GameObject? firstfire;
    private AudioSource? Audio;
    private AudioSource? Audio2;
    private Manage Manage = null!;

    public const float BoostSeconds = 0.6f;
    public const float BoostSpeed = 10f;

    // Made with the component, so that a clone kept ready makes nothing when it first starts.
    [NonCloned] private readonly Action _boost;
    [NonCloned] private readonly Action _dest;

    public Rocket()
    {
        _boost = Boost;
        _dest = Dest;
    }

    // The enemy list of a launch; one per game thread, reused by every rocket.
    [ThreadStatic] private static List<GameObject>? s_enemies;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        Audio = GetComponent<AudioSource>();
        Audio2 = Find("Rocketaudio")?.GetComponent<AudioSource>();
        if (Manage.Sound == 0) Audio?.Play();
        if (firstfire is not null) Instantiate(firstfire, gameObject.Position);
        After(Blasttime, _dest);
        if (Playerrocket)
        {
            if (enemyrocket) return;
            After(BoostSeconds, _boost);
            var enemies = s_enemies ??= new List<GameObject>(64);
            Engine.FindAllWithTag(Tags.Enemy, enemies);
            foreach (var e in enemies) Target = e;
            enemies.Clear();
            if (Target.Object is { } t) LookAtTarget(t);
            else gameObject.EulerAngles = new Vector3(0, 0, 90);
        }
        else if (enemyrocket)
        {
            var ship = Find(Startgame.ShipName);
            if (ship is not null) Target = ship;
            if (Target.Object is { } t) LookAtTarget(t);
            else gameObject.EulerAngles = new Vector3(0, 0, 270);
            After(BoostSeconds, _boost);
        }
    }

    protected internal override void Update()
    {
        var axis = Vector3.Transform(Vector3.UnitX, gameObject.Rotation);
        float step = Speed * DeltaTime;
        var p = gameObject.Position;
        gameObject.Position = new Vector3(p.X + axis.X * step, p.Y + axis.Y * step, p.Z);
        if (Playerrocket && !enemyrocket)
        {
            if (Target.Exists) LookAtTarget(Target.Object!);
        }
        else if (enemyrocket && !Playerrocket)
        {
            if (Target.Exists && !Direction) LookAtTarget(Target.Object!);
        }
    }

    protected internal override void OnContactBegin(GameObject other)
    {
        if (gameObject.IsDestroyed) return;
        if (Flight.Hits(Playerrocket, enemyrocket, other)) Blast();
    }

    /// <summary>Changespeed of the player's rocket and Movedown of the enemy's: the same speed-up.</summary>
    private void Boost()
    {
        if (Manage.Sound == 0) Audio2?.Play();
        if (firstfire is not null) Instantiate(firstfire, gameObject.Position);
        Direction = true;
        Speed += BoostSpeed;
    }

    private void Dest() => Blast();

    private void Blast()
    {
        if (LastFire is not null) Instantiate(LastFire, gameObject.Position);
        Destroy(gameObject);
    }

    /// <summary>Turns the rocket's x axis towards the target in the plane.</summary>
    public void LookAtTarget(GameObject target) => Homing.LookAt(gameObject, target);

    public bool Boosted => Direction;
}
