using System.Numerics;
using Starlance.Platform;

namespace Starlance.Enemies;

/// <summary>
/// The weaver: sinks at a steady speed while weaving about the x where it was made, turning smoothly
/// (the old side speed dies away while the new one builds up, so it overshoots a little).
/// </summary>
public sealed class Moveleftandright : Component
{
    public float Speed;
    public float SpeedDown;
    public bool Left;
    public bool Right;
    private float SpeedRight;
    private float SpeedLeft;
    private float PositionX;
    public float Return;

    private const float MaxSideSpeed = 5.5f;

    public float SideVelocity => SpeedRight - SpeedLeft;

    protected internal override void Start() => PositionX = gameObject.Position.X;

    protected internal override void Update()
    {
        float dt = DeltaTime;
        gameObject.Translate(new Vector3(0, -SpeedDown * dt, 0));
        float x = gameObject.Position.X;
        if (x >= PositionX + Return)
        {
            Left = true;
            Right = false;
        }
        else if (x <= PositionX - Return)
        {
            Left = false;
            Right = true;
        }
        SpeedRight = Right ? MathF.Min(SpeedRight + Speed * dt, MaxSideSpeed) : Slow(SpeedRight, dt);
        gameObject.Translate(new Vector3(SpeedRight * dt, 0, 0));
        SpeedLeft = Left ? MathF.Min(SpeedLeft + Speed * dt, MaxSideSpeed) : Slow(SpeedLeft, dt);
        gameObject.Translate(new Vector3(-SpeedLeft * dt, 0, 0));
    }

    private static float Slow(float speed, float dt)
    {
        speed -= MaxSideSpeed * dt;
        return speed <= 0 ? 0 : speed;
    }
}
