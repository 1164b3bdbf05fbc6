using System.Numerics;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.Bosses;

/// <summary>
/// Bosses announce themselves: a blinking "WARNING" as a boss comes into the field, then its name
/// over a health bar at the top of the field that empties as it takes damage and goes when its
/// death sequence begins. Only shows; it decides nothing.
/// </summary>
public sealed class BossBar : Component
{
    public GameObject? Bar;
    public UiImage? Fill;
    public UiText? Title;
    public UiText? Warning;

    /// <summary>How long the warning shows, in game seconds.</summary>
    public float WarningSeconds = 2.5f;

    // Room for a crowded field, so that looking through the enemies grows no list in play.
    [NonCloned] private readonly List<GameObject> _enemies = new(256);
    [NonCloned] private long _lastBossId = -1;
    [NonCloned] private float _warningLeft;

    [NonCloned] private string? _title;
    [NonCloned] private int _phase;

    /// <summary>The name over the bar; a boss with phases adds the one it is in, and its last is its last stand.</summary>
    public static string PhaseTitle(string title, int phase, int count) =>
        count <= 1 ? title : phase >= count - 1 ? title + " - LAST STAND" : $"{title} - PHASE {phase + 1}";

    public bool WarningShowing => _warningLeft > 0;

    protected internal override void Start()
    {
        Bar?.SetActive(false);
        Warning?.gameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        BossEntry? boss = null;
        Engine.FindAllWithTag(Tags.Enemy, _enemies);
        for (int i = 0; i < _enemies.Count && boss is null; i++)
        {
            var b = _enemies[i].GetComponent<BossEntry>();
            if (b is not null && b.Fighting) boss = b;
        }
        _enemies.Clear();

        if (boss is not null && boss.gameObject.Id > _lastBossId)
        {
            // A boss not met before: the warning goes up as it comes in.
            _lastBossId = boss.gameObject.Id;
            _warningLeft = WarningSeconds;
        }
        if (_warningLeft > 0)
        {
            _warningLeft -= DeltaTime;
            if (Warning is not null)
            {
                Warning.gameObject.SetActive(_warningLeft > 0);
                // Pulses twice a second between bright and half bright, never dark: it stays readable
                // on the red sky of a boss fight, and far from a flash.
                float phase = _warningLeft * 2f % 1f;
                Warning.Color = Warning.Color with { W = phase < 0.6f ? 1f : 0.7f };
            }
        }

        bool show = boss is not null;
        if (Bar is not null && Bar.ActiveSelf != show) Bar.SetActive(show);
        if (boss is null) return;
        if (Fill is not null) Fill.FillAmount = boss.HealthLeft;
        if (Title is not null && (boss.Title != _title || boss.Phase != _phase))
        {
            // Only when it changes: the text is made once per phase, not every frame.
            _title = boss.Title;
            _phase = boss.Phase;
            Title.SetText(PhaseTitle(boss.Title, boss.Phase, boss.PhaseCount));
        }
    }
}
