using Starlance.Platform;
using Starlance.State;

namespace Starlance.Player;

/// <summary>
/// The player's ship: follows the steering handle, fires by weapon level or a special weapon, takes
/// hits, collects pickups, is destroyed and revived, and flies off after a won level.
/// </summary>
public sealed class Player : Component
{
    public GameObject? Myrocket;
    public GameObject? LazerBullet;
    public GameObject? Starbullet;
    public GameObject?[] Bullet = new GameObject?[3];
    private Manage Manage = null!;
    private GameObject? Targetposition;
    public float Speed;
    public float Damage1;
    public float Damage2;
    public float Shottime;
    private SpriteRenderer Mysprite = null!;
    public string[] Playersprite = new string[2];
    public GameObject?[] Targets = new GameObject?[3];
    private float Timer;
    private Barlife Barlife = null!;
    public GameObject? Fire;
    private bool Star;
    private bool Rocket;
    private bool barrage;
    private bool lazer;
    private bool lazer_activo;
    private float ScoreTimer;
    private SpriteRenderer Spr = null!;
    private bool Collision;
    public bool Moveup;
    private bool Once;
    private bool inmune_temporal;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        Manage.Myplayer = gameObject;
        Mysprite = gameObject.Require<SpriteRenderer>();
        Barlife = FindComponent<Barlife>("Barlife");
        Spr = Mysprite;
        inmune_temporal = false;
    }

    public void Revive()
    {
        inmune_temporal = true;
        Manage.Life = 100;
        Mysprite.Visible = true;
        Barlife.Showbarlife();
        Once = false;
        StartRoutine(StopInmune());
    }

    private IEnumerator<float> StopInmune()
    {
        yield return 2f;
        inmune_temporal = false;
    }
}
