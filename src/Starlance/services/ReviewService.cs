using System.Numerics;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.Services;

/// <summary>Why the store's review interface could not do what was asked.</summary>
public enum ReviewErrorCode { NoError, ErrorApiNotAvailable, NetworkError, InvalidRequest }

/// <summary>The ticket that a review flow needs; good for one launch.</summary>
public sealed class PlayReviewInfo
{
    internal bool Used;
}

/// <summary>An answer of the review service that comes later; timed routines wait for <see cref="IsDone"/>.</summary>
public class ReviewOperation
{
    public bool IsDone { get; internal set; }
    public ReviewErrorCode Error { get; internal set; }
}

public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    internal T? Result;

    public T? GetResult() => Result;
}

/// <summary>The game's handle on the store's review interface.</summary>
public sealed class ReviewManager
{
    private readonly ReviewService _service;

    internal ReviewManager(ReviewService service) => _service = service;

    public ReviewOperation<PlayReviewInfo> RequestReviewFlow() => _service.Request();

    public ReviewOperation LaunchReviewFlow(PlayReviewInfo? info) => _service.Launch(info);
}

/// <summary>
/// The store's in-app review on the desktop: asking for a flow gives a ticket a moment later (or a
/// network error while the device is offline); launching it shows the store's small rating card,
/// which the player fills in or puts off with "Not now". Like the store, it does not tell the game
/// which: the flow ends without error either way. Answers come from its frame call, on the game thread.
/// </summary>
public sealed class ReviewService : Component
{
    public const int CanvasOrder = 900;

    public bool Offline;

    /// <summary>Seconds (real time) before a request is answered.</summary>
    public float AnswerSeconds = 0.3f;

    [NonCloned] private readonly List<(double Due, Action Finish)> _answers = new();
    [NonCloned] private ReviewOperation? _launched;
    [NonCloned] private GameObject _card = null!;
    [NonCloned] private UiButton[] _stars = [];
    [NonCloned] private bool _built;

    /// <summary>The store's card is on the screen.</summary>
    public bool FlowShowing => _launched is not null;

    public int Requests { get; private set; }

    public int Launches { get; private set; }

    /// <summary>Stars the player gave in the store's card (0 when put off).</summary>
    public int LastRating { get; private set; }

    protected internal override void Start()
    {
        Engine.DontDestroyOnLoad(gameObject);
        if (GetComponent<UiCanvas>() is null) gameObject.AddComponent(new UiCanvas { SortOrder = CanvasOrder });
        Build();
    }

    public ReviewManager CreateManager() => new(this);

    /// <summary>The stars the player already gave in the game's own prompt: the store's card opens with them.</summary>
    public int CarriedStars { get; set; }

    internal ReviewOperation<PlayReviewInfo> Request()
    {
        Requests++;
        var op = new ReviewOperation<PlayReviewInfo>();
        Answer(op, () =>
        {
            if (Offline) op.Error = ReviewErrorCode.NetworkError;
            else op.Result = new PlayReviewInfo();
            op.IsDone = true;
        });
        return op;
    }

    internal ReviewOperation Launch(PlayReviewInfo? info)
    {
        var op = new ReviewOperation();
        if (info is null || info.Used || _launched is not null)
        {
            Answer(op, () =>
            {
                op.Error = ReviewErrorCode.InvalidRequest;
                op.IsDone = true;
            });
            return op;
        }
        info.Used = true;
        Launches++;
        _launched = op;
        SetStars(Math.Clamp(CarriedStars, 0, 5));
        _card.SetActive(true);
        return op;
    }

    /// <summary>The player leaves the store's card: with a rating, or put off (0).</summary>
    public void Finish(int stars)
    {
        var op = _launched;
        if (op is null) return;
        _launched = null;
        LastRating = stars;
        _card.SetActive(false);
        Answer(op, () => op.IsDone = true);
    }

    private int _chosen;

    private void SetStars(int n)
    {
        _chosen = n;
        for (int i = 0; i < _stars.Length; i++)
            _stars[i].Sprite = i < n ? ArtNames.UiStarOn : ArtNames.UiStarOff;
    }

    private void Answer(ReviewOperation op, Action finish) => _answers.Add((Engine.RealTime + AnswerSeconds, finish));

    protected internal override void Update()
    {
        if (_launched is not null && Input.GetKeyDown(Key.Escape)) Finish(0);
        if (_answers.Count == 0) return;
        double now = Engine.RealTime + 1e-9;
        for (int i = 0; i < _answers.Count; i++)
        {
            if (_answers[i].Due > now) continue;
            var finish = _answers[i].Finish;
            _answers.RemoveAt(i--);
            finish();
        }
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        _card = Child(gameObject, "Store-review", 0, 0);
        _card.AddComponent(new UiImage
        {
            Size = new Vector2(Camera.CanvasWidth, Camera.CanvasHeight),
            Color = new Vector4(0, 0, 0, 0.6f),
            BlocksPointer = true,
        });
        var card = Child(_card, "Store-review-card", 0, -40);
        // In the game's own dark look: a night-blue card with a lighter edge, gold title.
        card.AddComponent(new UiImage { Size = new Vector2(446, 336), Color = new Vector4(0.38f, 0.5f, 0.95f, 0.65f), Corner = 23 });
        var fill = Child(card, "Store-review-fill", 0, 0);
        fill.AddComponent(new UiImage { Size = new Vector2(440, 330), Color = new Vector4(0.08f, 0.1f, 0.22f, 0.98f), Corner = 20 });
        Text(card, "Store-review-title", "Rate Starlance", 0, 120, 30, new Vector4(1f, 0.86f, 0.4f, 1));
        Text(card, "Store-review-line", "Tap a star to rate it in the store.", 0, 80, 19, new Vector4(0.78f, 0.84f, 1f, 1));
        _stars = new UiButton[5];
        for (int i = 0; i < 5; i++)
        {
            int n = i + 1;
            var s = Child(card, $"Store-review-star{n}", (i - 2) * 72, 10);
            _stars[i] = s.AddComponent(new UiButton { Size = new Vector2(62, 62), Color = new Vector4(1, 1, 1, 0), Sprite = ArtNames.UiStarOff });
            _stars[i].OnClick = () => SetStars(n);
        }
        Button(card, "Store-review-later", "Not now", -100, -110, 170, 52, new Vector4(0.3f, 0.32f, 0.42f, 1), () => Finish(0));
        Button(card, "Store-review-submit", "Submit", 100, -110, 170, 52, new Vector4(0.13f, 0.62f, 0.4f, 1), () => Finish(_chosen));
        _card.SetActive(false);
    }

    private static GameObject Child(GameObject parent, string name, float x, float y)
    {
        var o = parent.Engine!.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    private static void Text(GameObject parent, string name, string text, float x, float y, float size, Vector4 color) =>
        Child(parent, name, x, y).AddComponent(new UiText { Text = text, FontSize = size, Color = color, Size = new Vector2(400, size * 1.4f) });

    private static void Button(GameObject parent, string name, string label, float x, float y, float w, float h, Vector4 color, Action click)
    {
        var o = Child(parent, name, x, y);
        var b = o.AddComponent(new UiButton { Size = new Vector2(w, h), Color = color });
        b.OnClick = click;
        Text(o, name + "-label", label, 0, 0, 22, Vector4.One);
    }
}
