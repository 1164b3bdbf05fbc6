using System.Numerics;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Player;

/// <summary>
/// The player's ship: follows the steering handle, fires by weapon level or a special weapon, takes
/// hits, collects pickups, is destroyed and revived, and flies off after a won level.
/// </summary>
public sealed class Player : Component, IManagedShip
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

    /// <summary>Seconds a special weapon lasts.</summary>
    public const float SpecialSeconds = 10f;

    private static readonly Vector4 FlashTint = new(1, 1, 1, 10);
    private static readonly Vector4 NormalTint = new(1, 1, 1, 1);
    private static readonly Vector3 LaserTurn = new(180, 0, 0);

    [NonCloned] private RunStats? _stats;
    [NonCloned] private Action? _changecolor;
    [NonCloned] private Action? _stopInmune;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        Manage.Myplayer = gameObject;
        Mysprite = gameObject.Require<SpriteRenderer>();
        Barlife = FindComponent<Barlife>("Barlife");
        Spr = Mysprite;
        inmune_temporal = false;
        _stats = Engine.Services.Get<RunStats>();
        _changecolor = Changecolor;
        _stopInmune = StopInmune;
    }

    protected internal override void Update()
    {
        if (Manage.Life <= 0) return;
        if (Moveup)
        {
            Mysprite.Sprite = Playersprite[0];
            var p = gameObject.Position;
            gameObject.Position = new Vector3(p.X, p.Y + 2.5f * DeltaTime, p.Z);
            return;
        }
        if (TimeScale < 1) return;
        float dt = DeltaTime;
        Timer += dt;
        Shoot(dt);
        Steer(dt);
    }

    // ---- fire -----------------------------------------------------------------------------

    private void Shoot(float dt)
    {
        if (Star)
        {
            if (SpecialShotDue(dt, ref Star, Shottime + 0.15f)) Clone(Starbullet, 1, shift: false);
        }
        else if (barrage)
        {
            if (SpecialShotDue(dt, ref barrage, 0.1f)) Clone(Bullet[0], 1, shift: true);
        }
        else if (Rocket)
        {
            if (SpecialShotDue(dt, ref Rocket, Shottime + 0.3f)) Clone(Myrocket, 1, shift: true);
        }
        else if (lazer)
        {
            // One laser per laser period; it follows the ship by itself. None is made in the frame
            // the period ends: it would outlive the weapon by a whole period.
            if (SpecialShotDue(dt, ref lazer, Shottime + 0.3f) && !lazer_activo && lazer)
            {
                lazer_activo = true;
                if (LazerBullet is not null) Instantiate(LazerBullet, Vector3.Zero, LaserTurn);
            }
        }
        else if (Timer >= Shottime)
        {
            switch (Manage.Gun)
            {
                case 1:
                    Clone(Bullet[0], 1, shift: false);
                    break;
                case 2:
                    Clone(Bullet[0], 0, shift: false);
                    Clone(Bullet[0], 2, shift: false);
                    break;
                case 3:
                    Clone(Bullet[1], 0, shift: false);
                    Clone(Bullet[0], 1, shift: false);
                    Clone(Bullet[2], 2, shift: false);
                    break;
            }
            Timer = 0;
        }
    }

    /// <summary>
    /// The special weapon timer: drives the power bar and ends the weapon after ten seconds. True when
    /// the weapon's next shot is due, <paramref name="interval"/> after the last (the shot clock then starts again).
    /// </summary>
    private bool SpecialShotDue(float dt, ref bool flag, float interval)
    {
        ScoreTimer += dt;
        var bar = powerbarManager.Instance(Engine);
        bar?.setValuePowerBar(ScoreTimer);
        if (ScoreTimer >= SpecialSeconds)
        {
            bar?.SetVisiblePowerBar(false);
            flag = false;
            lazer_activo = false;
        }
        if (Timer < interval) return false;
        Timer = 0;
        return true;
    }

    private void Clone(GameObject? template, int point, bool shift)
    {
        if (template is null) return;
        var muzzle = Targets[point];
        var at = muzzle is not null ? muzzle.Position : gameObject.Position;
        float x = at.X;
        if (shift) x += Random.Float(-0.5f, 0.5f);
        Instantiate(template, new Vector3(x, at.Y, gameObject.Position.Z));
    }

    private void StartSpecial(ref bool flag)
    {
        powerbarManager.Instance(Engine)?.SetVisiblePowerBar(true);
        ScoreTimer = 0;
        Star = false;
        barrage = false;
        Rocket = false;
        lazer = false;
        lazer_activo = false;
        flag = true;
    }

    // ---- steering -------------------------------------------------------------------------

    private void Steer(float dt)
    {
        if (Manage.Targetposition.Exists() && !Targetposition.Exists())
        {
            Targetposition = Manage.Targetposition;
            return;
        }
        if (!Targetposition.Exists()) return;
        if (Manage.Move)
        {
            var p = gameObject.Position;
            var handle = Targetposition!.Position;
            var target = new Vector3(handle.X, handle.Y + Move.ShipLead, -5f);
            float f = Math.Clamp(Speed * dt, 0f, 1f);
            var next = p + (target - p) * f;
            gameObject.Position = next;
            if (next.X > handle.X + 1f) Bank(Playersprite[1], mirrored: false);
            else if (next.X < handle.X - 1f) Bank(Playersprite[1], mirrored: true);
            else Bank(Playersprite[0], mirrored: false);
        }
        else
        {
            Bank(Playersprite[0], mirrored: false);
            var p = gameObject.Position;
            gameObject.Position = new Vector3(p.X, p.Y, -5f);
        }
    }

    private void Bank(string image, bool mirrored)
    {
        Mysprite.Sprite = image;
        gameObject.LocalScale = mirrored ? new Vector3(-1, 1, 1) : Vector3.One;
    }

    // ---- contacts -------------------------------------------------------------------------

    private bool Inert => Manage.Life <= 0 || inmune_temporal;

    protected internal override void OnContactBegin(GameObject other)
    {
        if (Inert) return;
        switch (other.Tag)
        {
            case Tags.Enemy: Hit(Damage1 + 5); break;
            case Tags.Enemybullet1: Hit(Damage1); break;
            case Tags.Enemybullet2:
            case Tags.Enemyrocket: Hit(Damage2); break;
            case Tags.Star: StartSpecial(ref Star); break;
            case Tags.Life:
                Manage.Life += 25;
                if (Manage.Life >= 100) Manage.Life = 100;
                Barlife.Showbarlife();
                break;
            case Tags.Gun:
                Manage.Gun += 1;
                if (Manage.Gun >= 3) Manage.Gun = 3;
                StartSpecial(ref barrage);
                break;
            case Tags.Rocket: StartSpecial(ref Rocket); break;
            case Tags.Lazer: StartSpecial(ref lazer); break;
        }
    }

    protected internal override void OnContactStay(GameObject other)
    {
        if (Inert) return;
        float rate;
        switch (other.Tag)
        {
            case Tags.Enemylaser: rate = 5f; break;
            case Tags.BossLaser: rate = 15f; break;
            default: return;
        }
        Spr.Color = FlashTint;
        LoseLife(rate * DeltaTime);
        Barlife.Showbarlife();
        if (Manage.Life <= 0)
        {
            Destruction();
            Mysprite.Visible = false;
        }
    }

    protected internal override void OnContactEnd(GameObject other)
    {
        // Also while destroyed or invulnerable: a laser's flash must not outlast the laser, or a
        // revived ship would stay white.
        if (!Collision) Spr.Color = NormalTint;
    }

    private void Hit(float damage)
    {
        Collision = true;
        Spr.Color = FlashTint;
        After(0.1f, _changecolor!);
        LoseLife(damage);
        Barlife.Showbarlife();
        if (Manage.Life <= 0) Destruction();
    }

    private void LoseLife(float damage)
    {
        // Two tallies of one hit meet here: the level's stars and records count the hit as the level
        // deals it, the same in every difficulty; the ship's life and the run's report count what
        // it suffers in this difficulty (the report even when the ship is invulnerable).
        Manage.LevelDamage += damage;
        damage *= Difficulties.Of(Engine).Suffered();
        if (_stats is not null)
        {
            _stats.AddDamage(damage);
            if (_stats.Invulnerable) return;
        }
        Manage.Life -= damage;
    }

    /// <summary>Once per life, whichever contact took the last of it.</summary>
    private void Destruction()
    {
        if (Once) return;
        Once = true;
        if (Fire is not null) Instantiate(Fire, gameObject.Position);
        Manage.Losegame();
        Mysprite.Visible = false;
    }

    private void Changecolor()
    {
        Spr.Color = NormalTint;
        Collision = false;
    }

    /// <summary>The level is won: the ship flies off the top.</summary>
    public void FlyOff() => Moveup = true;

    // ---- revival --------------------------------------------------------------------------

    public void Revive()
    {
        inmune_temporal = true;
        Manage.Life = 100;
        Mysprite.Visible = true;
        Barlife.Showbarlife();
        Once = false;
        After(2f, _stopInmune!);
    }

    private void StopInmune() => inmune_temporal = false;

    /// <summary>Which special weapon is on: "star", "barrage", "rocket", "laser" or "" (for the tests and the autopilot).</summary>
    public string SpecialWeapon => Star ? "star" : barrage ? "barrage" : Rocket ? "rocket" : lazer ? "laser" : "";

    /// <summary>Seconds the current special weapon has run.</summary>
    public float SpecialTimer => ScoreTimer;

    public bool Invulnerable => inmune_temporal;
}
