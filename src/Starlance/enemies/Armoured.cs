using System.Numerics;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.Enemies;

/// <summary>
/// The armoured carrier: its shell turns every shot and beam away while it is shut. Every
/// <see cref="ShutTime"/> seconds it opens for <see cref="OpenTime"/>, showing its core, the one place
/// it can be hurt, and fires a fan from it. The ship must be under it when it opens, and out of the
/// fan's way.
/// </summary>
public sealed class Armoured : FormationEnemy
{
    public GameObject? Bullet;
    public GameObject? Muzzle;
    /// <summary>A spark where a shot glances off the shell.</summary>
    public GameObject? Glance;
    public float ShutTime = 2.6f;
    public float OpenTime = 1.6f;
    /// <summary>The fan fired as it opens: shots, degrees between them.</summary>
    public int Fan = 5;
    public float Spread = 18f;
    /// <summary>Pictures shut and open.</summary>
    public string ShutSprite = "";
    public string OpenSprite = "";

    private bool _open;
    private float _clock;

    public bool Open => _open;

    protected override void Begin()
    {
        _open = false;
        _clock = 0;
        if (ShutSprite.Length > 0) Spr.Sprite = ShutSprite;
    }

    protected override void Fight(float clock, float dt)
    {
        _clock += clock;
        if (!_open && _clock >= ShutTime)
        {
            _clock = 0;
            _open = true;
            if (OpenSprite.Length > 0) Spr.Sprite = OpenSprite;
            FireFan();
        }
        else if (_open && _clock >= OpenTime)
        {
            _clock = 0;
            _open = false;
            if (ShutSprite.Length > 0) Spr.Sprite = ShutSprite;
        }
    }

    private void FireFan()
    {
        var shot = Hits.Required(Bullet, "Bullet", this);
        float first = -(Fan - 1) * Spread / 2;
        for (int i = 0; i < Fan; i++) Instantiate(shot, MuzzleAt(Muzzle), new Vector3(0, 0, first + i * Spread));
    }

    protected internal override void OnContactBegin(GameObject other)
    {
        // Shut, it turns the ship's shots; a ram still counts.
        if (!_open && other.Tag != Tags.Player)
        {
            if (Glance is not null && Hits.BeginDamage(other, 0) is not null) Instantiate(Glance, other.Position);
            return;
        }
        base.OnContactBegin(other);
    }

    protected internal override void OnContactStay(GameObject other)
    {
        if (!_open) return;
        base.OnContactStay(other);
    }
}
