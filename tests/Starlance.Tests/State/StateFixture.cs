using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Tests.State;

/// <summary>An enemy that reports to its box when told to, the way gunships do.</summary>
public sealed class ReportingProbe : Component, IReportsToBox
{
    public GameObject? Mymanage;

    void IReportsToBox.ReportTo(GameObject box) => Mymanage = box;

    public void Report() => Mymanage!.GetComponent<Enemybox>()!.Checkmyenemy();
}

/// <summary>A running engine with "Manage" (started) and helpers to step fixed frames.</summary>
public sealed class StateFixture
{
    public const float Frame = 1 / 60f;

    public StateFixture(SettingsStore? store = null, int seed = 1, Action<Manage>? configure = null)
    {
        Engine = new Engine(store, seed: seed) { ThrowComponentErrors = true };
        var o = Engine.CreateObject("Manage");
        Manage = o.AddComponent(new Manage { Lock = 1, Player = 1 });
        configure?.Invoke(Manage);
        Engine.FlushStarts();
        Manage.SkipStartScreen(); // these tests have no menu scene to move on to
    }

    public Engine Engine { get; }
    public Manage Manage { get; }

    public void Run(float seconds, float frame = Frame)
    {
        int n = (int)Math.Round(seconds / frame);
        for (int i = 0; i < n; i++) Engine.Step(frame);
    }

    public int CountNamed(string name) => Engine.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    /// <summary>A plain template that marks where a clone appeared.</summary>
    public static GameObject Marker(string name) => new(name);

    /// <summary>A box template holding <paramref name="enemies"/> reporting probes.</summary>
    public static GameObject Box(string name, int enemies, float speeddown = 2, float positionX = 3, float speed = 2)
    {
        var box = new GameObject(name);
        for (int i = 0; i < enemies; i++)
        {
            var e = new GameObject($"{name}-enemy{i}");
            e.SetParent(box, keepWorld: false);
            e.LocalPosition = new Vector3(i - enemies / 2f, 0, 0);
            e.AddComponent(new ReportingProbe { Mymanage = box });
        }
        box.AddComponent(new Enemybox { numberofenemies = enemies, Speeddown = speeddown, PositionX = positionX, Speed = speed });
        return box;
    }

    /// <summary>Clones a director the way the level start does: named "Managelevel".</summary>
    public Managelevel StartDirector(Managelevel director)
    {
        var t = new GameObject("LevelTemplate");
        t.AddComponent(director);
        var clone = Engine.Instantiate(t, new Vector3(0, 11.5f, 0));
        clone.Name = "Managelevel";
        Engine.FlushStarts();
        return clone.GetComponent<Managelevel>()!;
    }

    /// <summary>Every live box clone reports all its enemies.</summary>
    public void ClearCurrentBox()
    {
        var box = Engine.Objects.First(o => !o.IsDestroyed && o.GetComponent<Enemybox>() is not null);
        foreach (var probe in box.Children.Select(c => c.GetComponent<ReportingProbe>()).OfType<ReportingProbe>().ToList())
            probe.Report();
    }
}
