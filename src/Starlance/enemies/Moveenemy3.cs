using System.Numerics;
using Starlance.Platform;

namespace Starlance.Enemies;

/// <summary>
/// The swerver: falls straight down and, once it passes y = 2.2, swerves at 45 degrees towards the
/// middle of the screen for <see cref="Timer"/> seconds, then falls straight on.
/// </summary>
public sealed class Moveenemy3 : Component
{
    public float Speed;
    public float Timer;
    private bool Moveright;
    private bool Moveleft;
    private bool Once;

    private const float SwerveY = 2.2f;

    // Made with the component: the swerve's end makes nothing.
    [NonCloned] private readonly Action _movedown;

    public Moveenemy3() => _movedown = Movedown;

    public bool Swerving => Moveright || Moveleft;

    protected internal override void Start() => gameObject.SetParent(null, keepWorld: true);

    protected internal override void Update()
    {
        var p = gameObject.Position;
        if (p.Y <= SwerveY && !Once)
        {
            if (p.X > 0) Moveleft = true;
            else if (p.X < 0) Moveright = true;
            After(Timer, _movedown);
            Once = true;
        }
        float s = Speed * DeltaTime;
        if (Moveright && !Moveleft) gameObject.Translate(new Vector3(s, -s, 0));
        else if (Moveleft && !Moveright) gameObject.Translate(new Vector3(-s, -s, 0));
        else if (!Moveleft && !Moveright) gameObject.Translate(new Vector3(0, -s, 0));
    }

    private void Movedown()
    {
        Moveleft = false;
        Moveright = false;
    }
}
