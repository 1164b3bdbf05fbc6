using System.Numerics;
using Starlance.Platform;

namespace Starlance.Enemies;

/// <summary>
/// A floating mine: sinks and drifts, and bursts into a ring of shards when it is destroyed, so a mine
/// shot close above the ship is a danger of its own. Left alone, it bursts by itself when it sinks to
/// <see cref="Fuse"/>, for no score. Belongs to no formation box.
/// </summary>
public sealed class Mine : Destructible
{
    public GameObject? Shard;
    public int Shards = 8;
    /// <summary>Units a second it sinks by itself (0: it only rides its parent).</summary>
    public float Sink = 1.2f;
    /// <summary>Units a second of its sideways drift, turned round at the edges.</summary>
    public float Drift;
    /// <summary>The height at which it bursts by itself.</summary>
    public float Fuse = -7f;

    private bool _burst;
    private float _turn;

    public bool Burst => _burst;

    protected internal override void Start()
    {
        FindHitParts();
        _turn = Random.Float(0f, 360f);
        // Mines of one stream drift apart.
        if (Random.Float(0f, 1f) < 0.5f) Drift = -Drift;
    }

    protected internal override void Update()
    {
        float dt = DeltaTime;
        var p = gameObject.Position;
        if (Sink != 0 || Drift != 0)
        {
            if (MathF.Abs(p.X) > 4.6f && MathF.Sign(p.X) == MathF.Sign(Drift)) Drift = -Drift;
            p.X += Drift * dt;
            p.Y -= Sink * dt;
            gameObject.Position = p;
        }
        var e = gameObject.EulerAngles;
        gameObject.EulerAngles = new Vector3(e.X, e.Y, (e.Z + 60f * dt) % 360f);
        if (p.Y <= Fuse)
        {
            BurstOut(gameObject.Position);
            Hits.Explode(this, Fire);
            Destroy(gameObject);
        }
    }

    protected internal override void OnContactBegin(GameObject other)
    {
        base.OnContactBegin(other);
        BurstIfSpent();
    }

    protected internal override void OnContactStay(GameObject other)
    {
        base.OnContactStay(other);
        BurstIfSpent();
    }

    // A mine outside any box credits its kill every time, like the light enemies.
    protected override void KilledByHit() => DieEveryTime();

    private void BurstIfSpent()
    {
        if (Collision >= Life) BurstOut(gameObject.Position);
    }

    private void BurstOut(Vector3 at)
    {
        if (_burst) return;
        _burst = true;
        float step = 360f / Math.Max(1, Shards);
        var shard = Hits.Required(Shard, "Shard", this);
        for (int i = 0; i < Shards; i++) Instantiate(shard, at, new Vector3(0, 0, _turn + i * step));
    }

    protected override float ShipDamage => 6f;
    protected override float LaserDamage => 6f;
}
