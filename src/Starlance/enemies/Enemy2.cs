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
        Hits.OneGun(this, ref timer, ref Randomshot, Shottime, DeltaTime, Bullet, target);
    }

    // A killing contact that begins credits the kill every time; a laser kill is credited once.
    protected internal override void OnContactBegin(GameObject other)
    {
        if (Hits.BeginDamage(other, 4f) is not { } d) return;
        if (Hits.Hurt(ref Collision, d, Life, Spr)) Hits.DieEveryTime(this, Fire, Manage, Score, Showscore);
        After(Hits.FlashTime, _changecolor!);
    }

    protected internal override void OnContactStay(GameObject other)
    {
        if (other.Tag != Hits.Playerlaser) return;
        if (Hits.Hurt(ref Collision, 7f * DeltaTime, Life, Spr)) Hits.DieOnce(this, Fire, ref Once, Manage, Score, null, Showscore);
        After(Hits.FlashTime, _changecolor!);
    }

    private void changecolor() => Spr.Color = Hits.Normal;
}
