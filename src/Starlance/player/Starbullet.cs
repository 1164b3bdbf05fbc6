using System.Numerics;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Player;

/// <summary>The star shot: rises and bursts into five bullets after a quarter second, or at once on an enemy.</summary>
public sealed class Starbullet : Component
{
    public float Speed;
    public GameObject? Fire;
    public GameObject?[] Bullet = new GameObject?[5];
    private AudioSource? Audio;
    private Manage Manage = null!;

    public const float BurstSeconds = 0.25f;

    // Made with the component, so that a clone kept ready makes nothing when it first starts.
    [NonCloned] private readonly Action _burst;

    public Starbullet() => _burst = Burst;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        After(BurstSeconds, _burst);
        Audio = GetComponent<AudioSource>();
        if (Manage.Sound == 0) Audio?.Play();
    }

    protected internal override void Update()
    {
        var p = gameObject.Position;
        gameObject.Position = new Vector3(p.X, p.Y + Speed * DeltaTime, p.Z);
    }

    protected internal override void OnContactBegin(GameObject other)
    {
        if (other.Tag == Tags.Enemy) Burst();
    }

    private void Burst()
    {
        if (gameObject.IsDestroyed) return;
        var at = gameObject.Position;
        if (Fire is not null) Instantiate(Fire, at);
        for (int i = 0; i < 5 && i < Bullet.Length; i++)
        {
            var b = Bullet[i];
            if (b is not null) Instantiate(b, at);
        }
        Destroy(gameObject);
    }
}
