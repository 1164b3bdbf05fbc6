using System.Numerics;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.Player;

/// <summary>A falling item: sinks at a constant speed; a collectable vanishes with its effect when it touches the ship.</summary>
public sealed class Movedown : Component
{
    public float Speed;
    public bool Score;
    public GameObject? Particle;

    protected internal override void Start()
    {
        // Dropped by an enemy or a formation, it falls on its own.
        gameObject.SetParent(null, keepWorld: true);
    }

    protected internal override void Update()
    {
        var p = gameObject.Position;
        gameObject.Position = new Vector3(p.X, p.Y - Speed * DeltaTime, p.Z);
    }

    protected internal override void OnContactBegin(GameObject other)
    {
        if (!Score || gameObject.IsDestroyed || other.Tag != Tags.Player) return;
        if (Particle is not null) Instantiate(Particle, gameObject.Position);
        Destroy(gameObject);
    }
}
