using Starlance.Platform;

namespace Starlance.State;

/// <summary>
/// A formation box: carries its enemies down into the screen, then sways left and right with smooth
/// turns, counts the reports of its enemies, and hands over to the next box when all have reported.
/// </summary>
public sealed class Enemybox : Component
{
    private Manage Manage = null!;
    private Managelevel Managelevel = null!;
    private bool Movedown;
    private bool Left;
    private bool Right;
    public float PositionX;
    private float SpeedRight;
    private float SpeedLeft;
    public float Speed;
    private int Number;
    public int numberofenemies;
    public float Speeddown;

    private const float MaxSwaySpeed = 5.5f;

    public int Reports => Number;
    public bool Descending => Movedown;
    public float SwayVelocity => SpeedRight - SpeedLeft;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        Managelevel = FindComponent<Managelevel>("Managelevel");
        Movedown = true;
        Left = true;
        Right = false;
    }

    protected internal override void Update()
    {
        float dt = DeltaTime;
        var p = gameObject.Position;
        if (p.Y < -3f) Movedown = false;
        else if (Movedown)
        {
            gameObject.Position = p with { Y = p.Y - Speeddown * dt };
            return;
        }
        if (gameObject.Position.X >= PositionX)
        {
            Left = true;
            Right = false;
        }
        if (gameObject.Position.X <= -PositionX)
        {
            Left = false;
            Right = true;
        }
        SpeedRight = Right ? MathF.Min(SpeedRight + Speed * dt, MaxSwaySpeed) : Slow(SpeedRight, dt);
        MoveX(SpeedRight * dt);
        SpeedLeft = Left ? MathF.Min(SpeedLeft + Speed * dt, MaxSwaySpeed) : Slow(SpeedLeft, dt);
        MoveX(-SpeedLeft * dt);
    }

    private static float Slow(float speed, float dt)
    {
        speed -= MaxSwaySpeed * dt;
        return speed <= 0 ? 0 : speed;
    }

    private void MoveX(float dx)
    {
        var p = gameObject.Position;
        gameObject.Position = p with { X = p.X + dx };
    }

    /// <summary>Each enemy of the box reports once when it is gone.</summary>
    public void Checkmyenemy()
    {
        Number++;
        if (Number != numberofenemies) return;
        Managelevel.Nextenemybox();
        Destroy(gameObject);
    }
}
