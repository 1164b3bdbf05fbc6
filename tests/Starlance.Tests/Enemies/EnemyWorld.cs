using System.Numerics;
using Starlance.Bosses;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Tests.Enemies;

/// <summary>
/// A small level for enemy tests: the game state, the life bar with its score line, a wave director
/// and a formation box that never clears (so its reports can be counted), the game's contact filter,
/// and plain templates for shots and explosions. Frames are one physics step long (0.02 s), so one
/// <see cref="Step"/> is one round of contact reports.
/// </summary>
public sealed class EnemyWorld
{
    public const float Frame = Engine.FixedStep;

    public EnemyWorld(int seed = 1)
    {
        World = new TestWorld(seed);
        Engine = World.Engine;
        Tags.Install(Engine.ContactFilter);
        Manage = Engine.CreateObject("Manage").AddComponent<Manage>();
        Engine.FlushStarts();
        Manage.SkipStartScreen();
        var bar = Engine.CreateObject("Barlife");
        ScoreText = Engine.CreateObject("Score", bar).AddComponent<UiText>();
        Barlife = bar.AddComponent(new Barlife { Scorelevel = ScoreText });
        Engine.CreateObject("Managelevel").AddComponent(new Managelevel { Enemybox = [new GameObject("EmptyBox"), null], chance = -1 });
        BoxObject = Engine.CreateObject("Box");
        Box = BoxObject.AddComponent(new Enemybox { numberofenemies = 1000, PositionX = 100 });
        Engine.FlushStarts();
    }

    public TestWorld World { get; }
    public Engine Engine { get; }
    public Manage Manage { get; }
    public Barlife Barlife { get; }
    public UiText ScoreText { get; }
    public GameObject BoxObject { get; }
    public Enemybox Box { get; }

    /// <summary>Explosion left where an enemy dies.</summary>
    public GameObject Boom { get; } = new("Boom");

    public GameObject Shot { get; } = new("Shot");
    public GameObject Shot2 { get; } = new("ShotB");
    public GameObject Shot3 { get; } = new("ShotC");
    public GameObject Beam { get; } = new("Beam");

    public void Step(int frames = 1) => World.Frames(frames, Frame);

    public GameObject Find(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"no '{name}'");

    /// <summary>Runs frames until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Live clones of a template.</summary>
    public int Count(GameObject template)
    {
        int n = 0;
        var name = template.Name + "(Clone)";
        foreach (var o in Engine.Objects)
            if (!o.IsDestroyed && o.Name == name) n++;
        return n;
    }

    public List<GameObject> Clones(GameObject template)
    {
        var name = template.Name + "(Clone)";
        return Engine.Objects.Where(o => !o.IsDestroyed && o.Name == name).ToList();
    }

    /// <summary>The ship as the bosses see it: an object in Manage.Myplayer.</summary>
    public GameObject Ship(Vector3 at)
    {
        var ship = Engine.CreateObject("Player");
        ship.LocalPosition = at;
        Manage.Myplayer = ship;
        return ship;
    }

    /// <summary>An enemy body: tag "Enemy", its own sprite, a contact area, and <paramref name="points"/> muzzle points below it.</summary>
    public GameObject Body(string name, Vector3 at, int points = 3, GameObject? parent = null)
    {
        var o = Engine.CreateObject(name, parent);
        o.Tag = "Enemy";
        o.LocalPosition = at;
        o.AddComponent(new SpriteRenderer());
        o.AddComponent(new BoxArea { Size = new Vector2(1, 1) });
        for (int k = 0; k < points; k++)
            Engine.CreateObject($"{name}-point{k}", o).LocalPosition = new Vector3(-1 + k, -0.5f - 0.1f * k, 0);
        return o;
    }

    public GameObject?[] Points(GameObject body) => body.Children.ToArray<GameObject?>();

    public Enemy Gunship(Vector3 at, Action<Enemy>? setup = null)
    {
        var o = Body("Gunship", at);
        var e = new Enemy { Life = 3, Score = 100, Fire = Boom, Mymanage = BoxObject, Shottime = 2, targets = Points(o) };
        setup?.Invoke(e);
        o.AddComponent(e);
        Engine.FlushStarts();
        return e;
    }

    public Enemy2 Light(Vector3 at, Action<Enemy2>? setup = null)
    {
        var o = Body("Light", at, points: 1);
        var e = new Enemy2 { Life = 3, Score = 50, Fire = Boom, Shottime = 2, Bullet = Shot, target = o.Children[0] };
        setup?.Invoke(e);
        o.AddComponent(e);
        Engine.FlushStarts();
        return e;
    }

    public MoveEnemy1 Flyer(Vector3 at, Action<MoveEnemy1>? setup = null)
    {
        if (Engine.Find("Targetposition1") is null) WayPoints();
        var o = Body("Flyer", at, points: 1);
        var e = new MoveEnemy1 { Life = 3, Score = 70, Fire = Boom, Bullet = Shot, target = o.Children[0] };
        setup?.Invoke(e);
        o.AddComponent(e);
        Engine.FlushStarts();
        return e;
    }

    /// <summary>The 24 way points, standing still: k at (k - 12, 5) for roaming, exits at (k - 22, -14).</summary>
    public void WayPoints()
    {
        for (int k = 1; k <= 24; k++)
            Engine.CreateObject("Targetposition" + k).LocalPosition = k <= 20 ? new Vector3(k - 12, 5, 0) : new Vector3(k - 22, -14, 0);
    }

    public GameObject Explosion2 { get; } = new("Boom2");

    /// <summary>A boss body with six attack points and a part (Myparents) that hides when it dies.</summary>
    public GameObject BossBody(string name, Vector3 at, GameObject? parent = null)
    {
        var o = Body(name, at, points: 6, parent: parent);
        Engine.CreateObject(name + "-parts", o);
        return o;
    }

    public T Boss<T>(Vector3 at, Action<T>? setup = null, GameObject? parent = null) where T : Component, new()
    {
        var o = BossBody(typeof(T).Name, at, parent);
        var points = o.Children.Take(6).ToArray<GameObject?>();
        var parts = o.Children[6];
        var gun = Engine.CreateObject("gun", o);
        T c = new();
        switch (c)
        {
            case Giant1 g:
                g.Life = 10; g.Score = 1000; g.Fire = Boom; g.Fire2 = Explosion2; g.Mymanage = BoxObject; g.targets = points; g.Myparents = parts;
                g.Shottime = 3; g.Bullet = Shot; g.Rocket = Shot2;
                break;
            case Giant2 g:
                g.Life = 10; g.Score = 1000; g.Fire = Boom; g.Fire2 = Explosion2; g.Mymanage = BoxObject; g.targets = points; g.Myparents = parts;
                g.Shottime = 4; g.Bullet = Shot; g.Bullet2 = Shot2; g.Laser = Beam; g.Gun = gun;
                break;
            case Giant3 g:
                g.Life = 10; g.Score = 1000; g.Fire = Boom; g.Fire2 = Explosion2; g.Mymanage = BoxObject; g.targets = points; g.Myparents = parts;
                g.Shottime = 4; g.Bulletright = Shot; g.Bulletleft = Shot3; g.Rocket = Shot2; g.Laser = Beam; g.Gun = gun;
                break;
        }
        setup?.Invoke(c);
        o.AddComponent(c);
        Engine.FlushStarts();
        return c;
    }

    /// <summary>Something tagged <paramref name="tag"/> over the target, touching it from the next physics step.</summary>
    public GameObject Touch(GameObject target, string tag)
    {
        var o = Engine.CreateObject(tag + "-probe");
        o.Tag = tag;
        o.LocalPosition = target.Position;
        o.AddComponent(new BoxArea { Size = new Vector2(0.2f, 0.2f) });
        return o;
    }

    /// <summary>One contact of <paramref name="tag"/> with the target: touches for one step, then goes.</summary>
    public void HitOnce(GameObject target, string tag, int together = 1)
    {
        var probes = new List<GameObject>();
        for (int i = 0; i < together; i++) probes.Add(Touch(target, tag));
        Step();
        foreach (var p in probes) Engine.Destroy(p);
        Step();
    }
}
