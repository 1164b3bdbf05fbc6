using System.Numerics;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Player;

/// <summary>
/// The straight projectile of the player and of the enemies: flies along its heading, ends on a
/// party of its role or at the edge of the play area, leaving its effect. A reused template of one is
/// flown by the engine as records (<see cref="IStraightShot"/>), with the very same steps.
/// </summary>
public sealed class Movebullets : Component, IStraightShot
{
    public bool Playerbullet;
    public bool Enemybullet;
    public float Speed;
    public GameObject? Fire;
    public float Rotate;
    private AudioSource? Audio;
    private AudioSource? CollisionAudio;
    private Manage Manage = null!;

    public const float Left = -5.5f, Right = 5.5f, Bottom = -11f, Top = 7.5f;

    // Heading worked out once: the flight costs the same every frame.
    [NonCloned] private Vector2 _direction;

    protected internal override void Start()
    {
        Launched();
        if (Fire is not null) Instantiate(Fire, gameObject.Position);
        var e = gameObject.EulerAngles;
        gameObject.EulerAngles = new Vector3(e.X, e.Y, Rotate);
        float rad = Rotate * (MathF.PI / 180f);
        _direction = new Vector2(GameMath.Cos(rad), GameMath.Sin(rad));
    }

    protected internal override void Update()
    {
        var p = Flight.Advance(gameObject, _direction, Speed * DeltaTime);
        if (Flight.Outside(p, Left, Right, Bottom, Top))
        {
            if (Fire is not null) Instantiate(Fire, p);
            Destroy(gameObject);
        }
    }

    protected internal override void OnContactBegin(GameObject other)
    {
        // A second contact in the step that ended it leaves no second effect.
        if (gameObject.IsDestroyed) return;
        if (Flight.Hits(Playerbullet, Enemybullet, other)) End();
    }

    private void End()
    {
        if (Fire is not null) Instantiate(Fire, gameObject.Position);
        Ended();
        Destroy(gameObject);
    }

    // ---- as the engine flies it ---------------------------------------------------------

    float IStraightShot.Speed
    {
        get => Speed;
        set => Speed = value;
    }

    float IStraightShot.Rotate
    {
        get => Rotate;
        set => Rotate = value;
    }

    GameObject? IStraightShot.Fire => Fire;

    ShotField IStraightShot.Field => new(Left, Right, Bottom, Top);

    bool IStraightShot.EndsOn(GameObject other) => Flight.Hits(Playerbullet, Enemybullet, other);

    /// <summary>The creation call's sound, and what the hit's needs.</summary>
    public void Launched()
    {
        Manage = FindComponent<Manage>("Manage");
        Audio = GetComponent<AudioSource>();
        CollisionAudio = Find("Collisionaudio")?.GetComponent<AudioSource>();
        if (Manage.Sound == 0) Audio?.Play();
    }

    /// <summary>The sound of a hit.</summary>
    public void Ended()
    {
        if (Manage.Sound == 0) CollisionAudio?.Play();
    }
}

/// <summary>What the player's and the enemies' projectiles share: the straight flight and whom they hit.</summary>
internal static class Flight
{
    /// <summary>Moves the shot <paramref name="step"/> along its heading in the plane; its depth stays.</summary>
    public static Vector3 Advance(GameObject shot, Vector2 direction, float step)
    {
        var p = shot.Position;
        p.X += direction.X * step;
        p.Y += direction.Y * step;
        shot.Position = p;
        return p;
    }

    /// <summary>On or past an edge of the shot's play area.</summary>
    public static bool Outside(Vector3 p, float left, float right, float bottom, float top) =>
        p.Y >= top || p.Y <= bottom || p.X >= right || p.X <= left;

    /// <summary>A player's shot ends on an enemy, an enemy's on the ship.</summary>
    public static bool Hits(bool byPlayer, bool byEnemy, GameObject other)
    {
        var tag = other.Tag;
        return (byPlayer && tag == Tags.Enemy) || (byEnemy && tag == Tags.Player);
    }
}
