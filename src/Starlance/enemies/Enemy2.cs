using Starlance.Platform;
using Starlance.State;

namespace Starlance.Enemies;

/// <summary>
/// The light enemy: one gun, no movement of its own (its parent or a path component moves it). Fires
/// soon after every <see cref="Shottime"/> seconds on screen and removes itself below the screen.
/// Belongs to no formation box.
/// </summary>
public sealed class Enemy2 : Component
{
    public GameObject? Bullet;
    public GameObject? target;
    public int Life;
    private float Collision;
    public GameObject? Fire;
    private Manage Manage = null!;
    private SpriteRenderer Spr = null!;
    public int Score;
    private float timer;
    private float Randomshot;
    public float Shottime;
    private Barlife Showscore = null!;
    private int Once;

    [NonCloned] private Action? _changecolor;

    public float Damage => Collision;

    protected internal override void Start()
    {
        _changecolor = changecolor;
        Showscore = FindComponent<Barlife>("Barlife");
        Spr = Hits.OwnSprite(this);
        Manage = FindComponent<Manage>("Manage");
    }

    protected internal override void Update()
    {
        if (gameObject.Position.Y <= Hits.BottomY) Destroy(gameObject);
        if (gameObject.Position.Y > Hits.FireY) return;
        timer += DeltaTime;
        if (timer < Shottime) return;
        Randomshot = Random.Int(0, 100);
        // A miss keeps the timer, so the next frame draws again.
        if (Randomshot > 50) return;
        var muzzle = target ?? throw new SceneDataException($"Enemy2 on '{gameObject.Name}' has no muzzle point (target)");
        Instantiate(Hits.Required(Bullet, nameof(Bullet), this), Hits.At(muzzle, gameObject));
        timer = 0;
    }

    protected internal override void OnContactBegin(GameObject other)
    {
        var tag = other.Tag;
        if (tag == Hits.Player) Hit(4f);
        if (tag == Hits.Playerbullet1) Hit(1f);
        if (tag == Hits.Playerrocket) Hit(3f);
    }

    // A killing contact credits its score every time, even when another contact of the same step
    // already killed this enemy.
    private void Hit(float d)
    {
        Collision += d;
        Spr.Color = Hits.Flash;
        if (Collision >= Life)
        {
            Instantiate(Hits.Required(Fire, nameof(Fire), this), gameObject.Position);
            Manage.Score += Score;
            Showscore.ShowScore();
            Destroy(gameObject);
        }
        After(0.15f, _changecolor!);
    }

    protected internal override void OnContactStay(GameObject other)
    {
        if (other.Tag != Hits.Playerlaser) return;
        Spr.Color = Hits.Flash;
        Collision += 7f * DeltaTime;
        if (Collision >= Life)
        {
            Instantiate(Hits.Required(Fire, nameof(Fire), this), gameObject.Position);
            if (Once == 0)
            {
                Manage.Score += Score;
                Showscore.ShowScore();
                Once++;
            }
            Destroy(gameObject);
        }
        After(0.15f, _changecolor!);
    }

    private void changecolor() => Spr.Color = Hits.Normal;
}
