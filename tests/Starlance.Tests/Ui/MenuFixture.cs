using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Run;
using Starlance.Services;
using Starlance.State;

namespace Starlance.Tests.Ui;

/// <summary>
/// A running game with "Manage" and the real menu templates, level scenes of the real HUD with a
/// plain ship object, and, when asked, the advertising service and its controller.
/// </summary>
public sealed class MenuFixture
{
    public const float Frame = 1 / 60f;

    public MenuFixture(Action<Manage>? configure = null, SettingsStore? store = null, bool ads = false,
        AdsMode adsMode = AdsMode.Normal, int seed = 1, GameOptions? options = null)
    {
        Store = store ?? SettingsStore.InMemory();
        Options = options ?? new GameOptions { Ads = adsMode };
        Engine = new Engine(Store, Log, seed) { ThrowComponentErrors = true };
        Engine.Services.Add<RunSettings>(Options);
        Content = new Content(Options);
        MenuTemplates.Build(Content);

        Engine.RegisterScene(Scenes.Menu, e => Scenes.BuildMenu(e, Content));
        Engine.RegisterScene(Scenes.Play, e => BuildLevel(e, infinite: false));
        Engine.RegisterScene(Scenes.PlayInfinite, e => BuildLevel(e, infinite: true));
        Engine.RegisterScene(Scenes.PlayAttack, e => BuildLevel(e, infinite: false, attack: true));

        var o = Engine.CreateObject("Manage");
        Manage = o.AddComponent(new Manage
        {
            Lock = 1,
            Player = 1,
            Items = new GameObject?[7],
            Pausemenu = Content.Template(MenuTemplates.Pausemenu),
            Winmenu = Content.Template(MenuTemplates.Winmenu),
            Losemenu = Content.Template(MenuTemplates.Losemenu),
            LosemenuAd = Content.Template(MenuTemplates.LosemenuAd),
        });
        configure?.Invoke(Manage);
        if (ads)
        {
            var svc = Engine.CreateObject("AdService");
            svc.AddComponent(new UiCanvas { SortOrder = AdvertisingService.CanvasOrder });
            Ads = svc.AddComponent(new AdvertisingService { Mode = adsMode });
            Engine.Services.Add(Ads);
            Controller = Engine.CreateObject("GameAdsController").AddComponent(new GameAdsController { banner_isEnable = false });
        }
        Engine.FlushStarts();
        Manage.SkipStartScreen();
    }

    public Engine Engine { get; }
    public SettingsStore Store { get; }
    public GameLog Log { get; } = new();
    public GameOptions Options { get; }
    public Content Content { get; }
    public Manage Manage { get; }
    public AdvertisingService? Ads { get; }
    public GameAdsController? Controller { get; }

    /// <summary>The ship of the running level: a plain object, as the ship's own component is not needed here.</summary>
    public GameObject? Ship { get; private set; }

    private void BuildLevel(Engine e, bool infinite, bool attack = false)
    {
        Scenes.SoundObjects(e);
        var canvas = Scenes.Canvas(e);
        LevelHud.Build(e, Content, canvas, infinite, attack);
        Ship = e.CreateObject("Player");
        Manage.Myplayer = Ship;
        Manage.End = false;
    }

    /// <summary>Starts a level scene the way the menu does and lets it settle.</summary>
    public void StartLevel(int level, bool infinite = false, bool attack = false)
    {
        Manage.Level = infinite ? 1000 : level;
        Manage.infinite = infinite;
        Engine.LoadScene(infinite ? Scenes.PlayInfinite : attack ? Scenes.PlayAttack : Scenes.Play);
        // The scene is built at the end of this frame; its objects are created in the next.
        Engine.Step(Frame);
        Engine.Step(Frame);
    }

    public void Run(float seconds, float frame = Frame)
    {
        int n = (int)Math.Round(seconds / frame);
        for (int i = 0; i < n; i++) Engine.Step(frame);
    }

    public GameObject? Find(string name) => Engine.Find(name);

    public bool Exists(string name) => Engine.Find(name) is not null;

    public int Count(string name) => Engine.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    /// <summary>Taps the named button as the player would (interactable, shown).</summary>
    public void Tap(string name)
    {
        var o = Engine.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");
        Assert.True(o.ActiveInHierarchy, $"'{name}' is hidden");
        Engine.Click(o.Require<UiButton>());
    }

    public string TextOf(string name) => Engine.Find(name)!.Require<UiText>().Text;

    public const string RevivalMenu = Manage.LoseMenuAdCloneName;
    public const string FinalMenu = "Losemenu(Clone)";
    public const string WinMenu = "Winmenu(Clone)";
    public const string PauseMenu = "Pausemenu(Clone)";

    public static Vector3 Origin => Vector3.Zero;
}
