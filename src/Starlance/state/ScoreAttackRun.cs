using System.Globalization;
using System.Numerics;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.State;

/// <summary>
/// The score of a score-attack run ("Scoreattack" in the level scene of that mode). A kill is worth
/// its usual score times the chain multiplier. The chain rises by one with every kill and every
/// graze (an enemy shot passing close by the ship); it halves when neither comes for a while, and a
/// hit takes it back to nothing. An enemy shot down from close by (a close kill) is worth double. A
/// box cleared without a hit pays a bonus, and so does a boss beaten quickly. It only reads the level
/// (the kills' score, the damage, the boxes, the bosses) and changes nothing in it, so the level
/// plays exactly as in the numbered mode.
/// </summary>
public sealed class ScoreAttackRun : Component
{
    public const string ObjectName = "Scoreattack";

    public UiText? Scoretext;
    public UiText? Chaintext;
    /// <summary>The level's best score-attack score, shown as the run starts.</summary>
    public UiText? Besttext;
    /// <summary>Shows for a moment after a close kill, so the player sees what it was worth.</summary>
    public UiText? Closetext;
    public float CloseNoteSeconds = 1f;

    /// <summary>Seconds without a kill or a graze after which the chain starts to wear away: half of it every <see cref="ChainDecay"/> seconds.</summary>
    public float ChainWindow = 4f;
    public float ChainDecay = 4f;
    /// <summary>What each link of the chain adds to the multiplier, and the multiplier's top.</summary>
    public float ChainStep = 0.1f;
    public float MaxMultiplier = 8f;
    /// <summary>An enemy shot whose middle comes this close to the ship's grazes it.</summary>
    public float GrazeRadius = 1.1f;
    /// <summary>An enemy shot down this soon after it came into the field is worth up to (1 + bonus) times as much, less the longer it lived.</summary>
    public float FastKillSeconds = 2.5f;
    public float FastKillBonus = 4f;
    /// <summary>An enemy shot down while its middle is this close to the ship's is a close kill, worth (1 + bonus) times as much: the risk a player takes for it.</summary>
    public float CloseRange = 3.5f;
    public float CloseBonus = 1f;
    public int GrazePoints = 20;
    public int GrazePointsPerLevel = 2;
    /// <summary>A box cleared without a hit pays this much and this much more for every level number, times the multiplier.</summary>
    public int BoxBonus = 200;
    public int BoxBonusPerLevel = 20;
    /// <summary>A boss beaten at once pays its whole bonus (times the multiplier), one beaten after the par time nothing.</summary>
    public int BossBonus = 5000;
    public int BossBonusPerLevel = 200;
    public float BossPar = 120f;

    private Manage Manage = null!;
    [NonCloned] private GameObject? _director;
    [NonCloned] private bool _directorSeen;
    [NonCloned] private int _box;
    [NonCloned] private bool _boxHurt;
    [NonCloned] private int _lastKills;
    [NonCloned] private float _lastDamage;
    [NonCloned] private float _window;
    [NonCloned] private IBossFight? _boss;
    [NonCloned] private GameObject? _bossBody;
    [NonCloned] private float _bossSeconds;
    [NonCloned] private HashSet<long> _near = new(64);
    [NonCloned] private HashSet<long> _nearNow = new(64);
    [NonCloned] private readonly List<GameObject> _scratch = new(256);
    // When each enemy came into the field and where it was last seen; for those that went this frame,
    // how long they had been in it and whether they went close to the ship.
    [NonCloned] private readonly Dictionary<long, (double Since, Vector2 At)> _seen = new(256);
    [NonCloned] private readonly List<(double Lived, bool Close)> _gone = new(64);
    [NonCloned] private readonly List<long> _goneIds = new(64);
    [NonCloned] private readonly HashSet<long> _present = new(256);
    private const float FieldTop = 9.6f, FieldSide = 5.6f;
    [NonCloned] private int _shownPoints = -1;
    [NonCloned] private int _shownChain = -1;
    [NonCloned] private float _closeNote;
    private static readonly string[] s_shotTags = [Tags.Enemybullet1, Tags.Enemybullet2, Tags.Enemyrocket];

    /// <summary>The run's score so far.</summary>
    [NonCloned] public int Points;
    [NonCloned] public int Chain;
    [NonCloned] public int BestChain;
    [NonCloned] public int Grazes;
    [NonCloned] public int FastKills;
    [NonCloned] public int CloseKills;
    [NonCloned] public int CleanBoxes;
    [NonCloned] public int BossBonusWon;

    /// <summary>Set once the run is over: its rank in the level's table (0 when it did not make it).</summary>
    [NonCloned] public bool Finished;
    [NonCloned] public int Rank;

    public float Multiplier => MathF.Min(MaxMultiplier, 1 + ChainStep * Chain);

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        _lastKills = 0;
        _lastDamage = Manage.LevelDamage;
        _window = ChainWindow;
        if (Besttext is not null)
        {
            Besttext.gameObject.SetActive(true);
            Besttext.SetText("BEST : ", Engine.Services.Get<ScoreTable>()?.Best(Manage.Level) ?? 0);
        }
        if (Closetext is not null)
        {
            Closetext.SetText(string.Create(CultureInfo.InvariantCulture, $"CLOSE KILL x{1 + CloseBonus:0.#}"));
            Closetext.gameObject.SetActive(false);
        }
        Show();
    }

    protected internal override void Update()
    {
        if (Finished) return;
        float dt = DeltaTime;
        if (_closeNote > 0)
        {
            _closeNote -= dt;
            if (_closeNote <= 0) Closetext?.gameObject.SetActive(false);
        }
        Kills();
        Hits();
        Grazing();
        Boxes();
        Bosses(dt);
        if (Chain > 0 && dt > 0)
        {
            _window -= dt;
            if (_window <= 0)
            {
                // A chain left alone wears away, half at a time.
                Chain /= 2;
                _window = ChainDecay;
            }
        }
        Show();
    }

    // The kills' usual score (what the level's score line would show) rises: that much times the
    // multiplier, and more for an enemy shot down soon after it came into the field.
    private void Kills()
    {
        double now = Engine.SceneTime;
        _gone.Clear();
        _present.Clear();
        Engine.FindAllWithTag(Tags.Enemy, _scratch);
        foreach (var e in _scratch)
        {
            if (e.IsDestroyed) continue;
            _present.Add(e.Id);
            var p = e.Position;
            var at = new Vector2(p.X, p.Y);
            if (_seen.TryGetValue(e.Id, out var seen)) _seen[e.Id] = (seen.Since, at);
            else if (p.Y < FieldTop && MathF.Abs(p.X) < FieldSide) _seen[e.Id] = (now, at);
        }
        _scratch.Clear();
        // Those seen before and gone now were shot down (or left the field, which scores nothing).
        var ship = Manage.Myplayer;
        bool shipThere = ship.Exists();
        var shipAt = shipThere ? new Vector2(ship!.Position.X, ship.Position.Y) : default;
        float close2 = CloseRange * CloseRange;
        _goneIds.Clear();
        foreach (var (id, seen) in _seen)
            if (!_present.Contains(id))
            {
                _goneIds.Add(id);
                _gone.Add((now - seen.Since, shipThere && Vector2.DistanceSquared(seen.At, shipAt) <= close2));
            }
        foreach (var id in _goneIds) _seen.Remove(id);
        int kills = Manage.Score;
        if (kills < _lastKills) _lastKills = kills; // the level's score line started again
        if (kills == _lastKills) return;
        // The frame's score, shared among the enemies that went in it.
        int n = Math.Max(1, _gone.Count);
        double each = (kills - _lastKills) / (double)n;
        for (int i = 0; i < n; i++)
        {
            double quick = i < _gone.Count ? Math.Clamp(1 - _gone[i].Lived / FastKillSeconds, 0, 1) : 0;
            bool close = i < _gone.Count && _gone[i].Close;
            Add((long)(each * Multiplier * (1 + FastKillBonus * quick) * (close ? 1 + CloseBonus : 1)));
            if (quick > 0) FastKills++;
            if (close)
            {
                CloseKills++;
                _closeNote = CloseNoteSeconds;
                Closetext?.gameObject.SetActive(true);
            }
            Link();
        }
        _lastKills = kills;
    }

    private void Hits()
    {
        if (Manage.LevelDamage <= _lastDamage) return;
        _lastDamage = Manage.LevelDamage;
        Chain = 0;
        _boxHurt = true;
    }

    private void Grazing()
    {
        _nearNow.Clear();
        var ship = Manage.Myplayer;
        if (ship.Exists() && !Manage.End)
        {
            var at = new Vector2(ship!.Position.X, ship.Position.Y);
            float r2 = GrazeRadius * GrazeRadius;
            foreach (var tag in s_shotTags)
            {
                Engine.FindAllWithTag(tag, _scratch);
                foreach (var s in _scratch)
                {
                    if (s.IsDestroyed) continue;
                    if (Vector2.DistanceSquared(new Vector2(s.Position.X, s.Position.Y), at) > r2) continue;
                    _nearNow.Add(s.Id);
                    // Each shot grazes once as it comes close.
                    if (_near.Contains(s.Id)) continue;
                    Grazes++;
                    Add((long)((GrazePoints + GrazePointsPerLevel * Manage.Level) * (double)Multiplier));
                    Link();
                }
            }
            _scratch.Clear();
        }
        (_near, _nearNow) = (_nearNow, _near);
    }

    private void Link()
    {
        Chain++;
        BestChain = Math.Max(BestChain, Chain);
        _window = ChainWindow;
    }

    // A box is cleared when the director moves on to the next one, or (the last box) goes.
    private void Boxes()
    {
        if (!_directorSeen)
        {
            _director = Find("Managelevel");
            if (_director is null) return;
            _directorSeen = true;
            _box = _director.GetComponent<Managelevel>()?.CurrentBox ?? 0;
            _boxHurt = false;
            return;
        }
        if (!_director.Exists())
        {
            if (_box >= 0) BoxCleared();
            _box = -1;
            return;
        }
        int now = _director!.GetComponent<Managelevel>()?.CurrentBox ?? _box;
        if (now == _box) return;
        BoxCleared();
        _box = now;
    }

    private void BoxCleared()
    {
        if (!_boxHurt)
        {
            CleanBoxes++;
            Add((long)((BoxBonus + (long)BoxBonusPerLevel * Manage.Level) * (double)Multiplier));
        }
        _boxHurt = false;
    }

    // The fight's clock runs while a boss fights; once it is beaten, the time left of the par pays.
    private void Bosses(float dt)
    {
        if (_boss is not null)
        {
            if (_bossBody.Exists() && _boss.HealthLeft > 0)
            {
                _bossSeconds += dt;
                return;
            }
            float left = MathF.Max(0, 1 - _bossSeconds / BossPar);
            int bonus = (int)((BossBonus + (long)BossBonusPerLevel * Manage.Level) * left * Multiplier);
            BossBonusWon += bonus;
            Add(bonus);
            _boss = null;
            return;
        }
        Engine.FindAllWithTag(Tags.Enemy, _scratch);
        foreach (var e in _scratch)
            if (e.GetComponent<IBossFight>() is { Fighting: true } b)
            {
                _boss = b;
                _bossBody = e;
                _bossSeconds = 0;
                break;
            }
        _scratch.Clear();
    }

    private void Add(long points) => Points = (int)Math.Clamp(Points + points, 0, int.MaxValue);

    private void Show()
    {
        if (_shownPoints != Points && Scoretext is not null)
        {
            _shownPoints = Points;
            Scoretext.SetText("SCORE : ", Points);
        }
        if (_shownChain != Chain && Chaintext is not null)
        {
            _shownChain = Chain;
            Chaintext.SetText(Chain == 0 ? "CHAIN -" : string.Create(CultureInfo.InvariantCulture, $"CHAIN {Chain}  x{Multiplier:0.00}"));
        }
    }

    /// <summary>The run is over (its outcome menu is due): it goes into the level's table. Once only.</summary>
    public void Finish(bool won)
    {
        if (Finished) return;
        Finished = true;
        Show();
        var table = Engine.Services.Get<ScoreTable>();
        if (table is null) return;
        Rank = table.Offer(Manage.Level, Points, won, Engine.SceneTime, Manage.LevelDamage, BestChain, Manage.Player);
    }
}
