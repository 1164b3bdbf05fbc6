using System.Numerics;
using Starlance.Platform;

namespace Starlance.State;

/// <summary>
/// The level start. Prepares the level (music, labels, boss background, a rewarded advertisement
/// for a revival) and is itself the chosen ship flying in from below; at y = -5 it hands over to the
/// level's wave director and the real ship, and removes itself.
/// </summary>
public sealed class Startgame : Component
{
    /// <summary>The name the ship of a level goes by; the host and the homing weapons find it by it.</summary>
    public const string ShipName = "Player";

    public float Speed;
    public string[] Sprite = new string[Fleet.Slots];
    private Manage Manage = null!;
    private SpriteRenderer Spr = null!;
    public GameObject?[] Players = new GameObject?[Fleet.Slots];
    public GameObject?[] Managelevel = new GameObject?[101];
    public GameObject?[] Fireparticle = new GameObject?[Fleet.Slots];
    public UiText? level_text;
    public UiText? bestScore_text;
    public GameObject? ManagelevelInfinite;
    public string bossFightBackground = "";
    public SpriteRenderer? BackgroundGame;

    [NonCloned] private bool _handedOver;

    public const float HandOverY = -5f;
    public const float DirectorY = 11.5f;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        Manage.End = false;
        if (Manage.Sound == 0)
            Find(Manage.Level % 2 != 0 ? "Levelaudio" : "Levelaudio2")?.GetComponent<AudioSource>()?.Play();
        Spr = gameObject.Require<SpriteRenderer>();
        Manage.Gun = 1;
        if (Manage.infinite) level_text?.SetText("Infinite level");
        else
        {
            level_text?.SetText("Level " + Manage.Level);
            if (Manage.Level % 5 == 0 && BackgroundGame is not null) BackgroundGame.Sprite = bossFightBackground;
        }
        if (Manage.Player < 1 || Manage.Player >= Math.Min(Sprite.Length, Players.Length))
        {
            // A damaged save can name a ship that does not exist; fly the first one rather than none.
            Log($"error: the selected ship {Manage.Player} is not a ship of this game (1 to {Fleet.Count}); ship 1 flies instead");
            Manage.Player = 1;
        }
        Spr.Sprite = Sprite[Manage.Player];
        if (Manage.Player < Fireparticle.Length) Fireparticle[Manage.Player]?.SetActive(true);
        Manage.Gem_temp = 0;
        Engine.Services.Get<IRewardedAds>()?.CreateAndLoadRewardedAd();
        if (Manage.infinite && bestScore_text is not null)
        {
            var store = Settings;
            bestScore_text.SetText(store.HasKey("BestScore") ? "Best Score: " + store.GetInt("BestScore") : "Best Score: 0");
        }
    }

    protected internal override void Update()
    {
        if (_handedOver) return;
        gameObject.Translate(new Vector3(0, Speed * DeltaTime, 0));
        var p = gameObject.Position;
        if (p.Y < HandOverY) return;
        _handedOver = true;

        var level = Manage.infinite ? ManagelevelInfinite : Slot(Managelevel, Manage.Level);
        var ship = Slot(Players, Manage.Player);
        if (level is null) throw new SceneDataException($"Startgame on '{gameObject.Name}' has no level template for level {Manage.Level}");
        if (ship is null) throw new SceneDataException($"Startgame on '{gameObject.Name}' has no ship template for ship {Manage.Player}");

        var director = Instantiate(level, new Vector3(p.X, DirectorY, p.Z));
        director.Name = "Managelevel";
        var player = Instantiate(ship, p);
        player.Name = ShipName;
        Destroy(gameObject);
    }

    private static GameObject? Slot(GameObject?[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;
}
