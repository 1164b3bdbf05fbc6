using System.Numerics;
using Starlance.Platform;
using Starlance.Player;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Enemies;

/// <summary>
/// The later enemies' shot: leaves along its heading (the template's, turned by the rotation it is
/// made with, or aimed at the ship), and can speed up or slow down, curve for a while, and break
/// into a fan of pieces. Ends on the ship or past the edge of the field.
/// </summary>
public sealed class CurveShot : Component
{
    /// <summary>Heading in degrees when made without a rotation (270 is straight down).</summary>
    public float Heading = 270f;
    /// <summary>Aimed at the ship when made; the rotation it is made with then turns it off that line.</summary>
    public bool Aim;
    public float Speed = 4f;
    /// <summary>Change of speed per second, kept between <see cref="MinSpeed"/> and <see cref="MaxSpeed"/>.</summary>
    public float Accel;
    public float MinSpeed = 0.5f;
    public float MaxSpeed = 12f;
    /// <summary>Degrees per second the heading turns (positive: counter-clockwise), for the first <see cref="TurnFor"/> seconds.</summary>
    public float Turn;
    public float TurnFor = 100f;
    /// <summary>What it breaks into after <see cref="SplitTime"/> seconds: <see cref="Pieces"/> shots fanned <see cref="Spread"/> degrees apart.</summary>
    public GameObject? Split;
    public float SplitTime;
    public int Pieces = 3;
    public float Spread = 30f;
    public GameObject? Fire;

    public const float Left = -6f, Right = 6f, Bottom = -11.5f, Top = 12.5f;

    private float _heading;
    private float _speed;
    private float _age;
    [NonCloned] private Vector2 _direction;

    public float CurrentHeading => _heading;
    public float CurrentSpeed => _speed;

    protected internal override void Start()
    {
        var manage = Find("Manage")?.GetComponent<Manage>();
        if (manage is { Sound: 0 }) GetComponent<AudioSource>()?.Play();
        float turned = gameObject.EulerAngles.Z;
        _heading = Heading + turned;
        if (Aim && Find(Startgame.ShipName) is { } ship)
        {
            var d = ship.Position - gameObject.Position;
            if (d.X != 0 || d.Y != 0) _heading = GameMath.Atan2(d.Y, d.X) * (180f / MathF.PI) + turned;
        }
        _speed = Speed;
        _age = 0;
        Point();
    }

    protected internal override void Update()
    {
        float dt = DeltaTime;
        _age += dt;
        if (Accel != 0) _speed = Math.Clamp(_speed + Accel * dt, MinSpeed, MaxSpeed);
        if (Turn != 0 && _age <= TurnFor)
        {
            _heading += Turn * dt;
            Point();
        }
        var p = Flight.Advance(gameObject, _direction, _speed * dt);
        if (Split is not null && SplitTime > 0 && _age >= SplitTime)
        {
            Break(p);
            return;
        }
        if (Flight.Outside(p, Left, Right, Bottom, Top)) Destroy(gameObject);
    }

    private void Break(Vector3 at)
    {
        float first = _heading - (Pieces - 1) * Spread / 2;
        for (int i = 0; i < Pieces; i++)
            Instantiate(Split!, at, new Vector3(0, 0, first + i * Spread - PieceHeading()));
        Destroy(gameObject);
    }

    // A piece turns its own template heading by the rotation it is made with: take that out.
    private float PieceHeading() => Split!.GetComponent<CurveShot>()?.Heading ?? 0f;

    private void Point()
    {
        float rad = _heading * (MathF.PI / 180f);
        _direction = new Vector2(GameMath.Cos(rad), GameMath.Sin(rad));
        var e = gameObject.EulerAngles;
        gameObject.EulerAngles = new Vector3(e.X, e.Y, _heading);
    }

    protected internal override void OnContactBegin(GameObject other)
    {
        if (gameObject.IsDestroyed || other.Tag != Tags.Player) return;
        if (Fire is not null) Instantiate(Fire, gameObject.Position);
        Destroy(gameObject);
    }
}
