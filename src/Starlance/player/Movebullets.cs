using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Player;

/// <summary>
/// The straight projectile of the player and of the enemies: flies along its heading, ends on a
/// party of its role or at the edge of the play area, leaving its effect.
/// </summary>
public sealed class Movebullets : Component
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
        Manage = FindComponent<Manage>("Manage");
        Audio = GetComponent<AudioSource>();
        CollisionAudio = Find("Collisionaudio")?.GetComponent<AudioSource>();
        if (Manage.Sound == 0) Audio?.Play();
        if (Fire is not null) Instantiate(Fire, gameObject.Position);
        var e = gameObject.EulerAngles;
        gameObject.EulerAngles = new Vector3(e.X, e.Y, Rotate);
        float rad = Rotate * (MathF.PI / 180f);
        _direction = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
    }

    protected internal override void Update()
    {
        float step = Speed * DeltaTime;
        var p = gameObject.Position;
        p.X += _direction.X * step;
        p.Y += _direction.Y * step;
        gameObject.Position = p;
        if (p.Y >= Top || p.Y <= Bottom || p.X >= Right || p.X <= Left)
        {
            if (Fire is not null) Instantiate(Fire, p);
            Destroy(gameObject);
        }
    }

    protected internal override void OnContactBegin(GameObject other)
    {
        // A second contact in the step that ended it leaves no second effect.
        if (gameObject.IsDestroyed) return;
        var tag = other.Tag;
        if ((Playerbullet && tag == "Enemy") || (Enemybullet && tag == "Player")) End();
    }

    private void End()
    {
        if (Fire is not null) Instantiate(Fire, gameObject.Position);
        if (Manage.Sound == 0) CollisionAudio?.Play();
        Destroy(gameObject);
    }
}
