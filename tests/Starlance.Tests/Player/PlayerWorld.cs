using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Player;
using Starlance.Run;
using Starlance.State;
using Starlance.Vocabulary;
using PlayerShip = Starlance.Player.Player;

namespace Starlance.Tests.Player;

/// <summary>
/// A level scene cut down to what the ship and its projectiles need: "Manage" (started, with plain
/// menu templates), "Barlife" and the power bar, the shared sound objects, the contact groups and
/// the player and effect templates.
/// </summary>
public sealed class PlayerWorld
{
    public PlayerWorld(int seed = 1)
    {
        World = new TestWorld(seed);
        Tags.Install(Engine.ContactFilter);
        Engine.Services.Add(Stats);
        Content = new Content(new GameOptions());
        EffectTemplates.Build(Content);
        PlayerTemplates.Build(Content);

        Manage = World.Add<Manage>("Manage");
        Scenes.ConfigureNewPlayer(Manage);
        Manage.Pausemenu = Marked("Pausemenu");
        Manage.Winmenu = Marked("Winmenu");
        Manage.Losemenu = Marked("Losemenu");
        Manage.LosemenuAd = Marked("Lose-menuAd");
        Manage.Gun = 1;
        Scenes.SoundObjects(Engine);
        var canvas = Scenes.Canvas(Engine);
        LevelHud.Build(Engine, Content, canvas, infinite: false);
        Engine.FlushStarts();
        Manage.SkipStartScreen();
        Barlife = Engine.Find("Barlife")!.GetComponent<Barlife>()!;
        PowerBar = powerbarManager.Instance(Engine)!;
    }

    public TestWorld World { get; }
    public Engine Engine => World.Engine;
    public Content Content { get; }
    public Manage Manage { get; }
    public Barlife Barlife { get; }
    public powerbarManager PowerBar { get; }
    public RunStats Stats { get; } = new();

    public bool PowerBarShown => PowerBar.uiPowerBar!.ActiveSelf;
    public float PowerBarFill => PowerBar.fill_bar!.FillAmount;

    public void Step(float frame = TestWorld.Frame) => World.Step(frame);

    public void Frames(int n, float frame = TestWorld.Frame) => World.Frames(n, frame);

    /// <summary>Clones a template by name and runs its creation call.</summary>
    public GameObject Clone(string template, Vector3 position, Vector3 euler = default)
    {
        var o = Engine.Instantiate(Content.Template(template), position, euler);
        Engine.FlushStarts();
        return o;
    }

    /// <summary>Ship k, cloned and named the way the level start does it.</summary>
    public PlayerShip Ship(int k = 1, Vector3? position = null)
    {
        var o = Engine.Instantiate(Content.Template(PlayerTemplates.ShipName(k)), position ?? new Vector3(0, -6, -5));
        o.Name = "Player";
        Engine.FlushStarts();
        return o.GetComponent<PlayerShip>()!;
    }

    /// <summary>Live clones of a template, in creation order.</summary>
    public List<GameObject> Clones(string template) =>
        Engine.Objects.Where(o => !o.IsDestroyed && o.Name == template + "(Clone)").ToList();

    public int Count(string template) => Clones(template).Count;

    /// <summary>A template whose clones write "NAME(Clone): made" to the recorder.</summary>
    public static GameObject Marked(string name, string tag = "Untagged")
    {
        var t = new GameObject(name) { Tag = tag };
        t.AddComponent<Made>();
        return t;
    }

    /// <summary>How many clones of a <see cref="Marked"/> template were made so far.</summary>
    public int MadeCount(string template) => World.Events.Count(e => e == template + "(Clone): made");

    /// <summary>A plain object bearing a tag, with a box area, touching whatever is at <paramref name="at"/>.</summary>
    public GameObject Touch(string tag, Vector3 at, float size = 0.3f) =>
        World.AddBox("toucher-" + tag, at, new Vector2(size, size), tag);
}

/// <summary>Writes "made" when its object is created.</summary>
public sealed class Made : Component
{
    protected internal override void Start() => TestWorld.Record(this, "made");
}
