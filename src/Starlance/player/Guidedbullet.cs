using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Player;

/// <summary>The aimed bullet: an enemy's is aimed once at the ship, then flies straight to a hit or the edge.</summary>
public sealed class Guidedbullet : Component
{
    public GameObject? firstfire;
    public GameObject? Lastfire;
    public float Speed;
    private GameObject? Target;
    public bool enemybullet;
    public bool playerbullet;
    private AudioSource? Audio;
    private Manage Manage = null!;

    public const float Left = -5.5f, Right = 5.5f, Bottom = -11f, Top = 12f;

    [NonCloned] private Vector2 _direction;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        Audio = GetComponent<AudioSource>();
        if (Manage.Sound == 0) Audio?.Play();
        if (enemybullet && !playerbullet)
        {
            var ship = Find(Startgame.ShipName);
            if (ship is not null)
            {
                Target = ship;
                LookAtTarget(ship);
            }
            else gameObject.EulerAngles = new Vector3(0, 0, 270);
        }
        if (firstfire is not null) Instantiate(firstfire, gameObject.Position);
        // Aimed once: the heading never changes after this.
        var axis = Vector3.Transform(Vector3.UnitX, gameObject.Rotation);
        _direction = new Vector2(axis.X, axis.Y);
    }

    protected internal override void Update()
    {
        var p = Flight.Advance(gameObject, _direction, Speed * DeltaTime);
        if (Flight.Outside(p, Left, Right, Bottom, Top)) Destroy(gameObject);
    }

    protected internal override void OnContactBegin(GameObject other)
    {
        if (gameObject.IsDestroyed) return;
        if (Flight.Hits(playerbullet, enemybullet, other))
        {
            if (Lastfire is not null) Instantiate(Lastfire, gameObject.Position);
            Destroy(gameObject);
        }
    }

    /// <summary>Turns the bullet's x axis towards the target in the plane.</summary>
    public void LookAtTarget(GameObject target) => Homing.LookAt(gameObject, target);
}

/// <summary>The turning step shared by the aimed bullet and the rocket.</summary>
internal static class Homing
{
    public static void LookAt(GameObject self, GameObject target)
    {
        var d = target.Position - self.Position;
        float heading = d.Length() <= 0.00001f ? 0f : GameMath.Atan2(d.Y, d.X) * 57.29578f;
        self.EulerAngles = new Vector3(0, 0, heading);
    }
}
