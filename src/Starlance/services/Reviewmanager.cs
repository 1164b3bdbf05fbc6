using Starlance.Platform;

namespace Starlance.Services;

/// <summary>
/// The review prompt of the main menu: counts its own creations, shows the rating panel from the
/// fifth on, keeps the panel's stars, and launches the store's review flow. Once a flow has ended
/// without error it never asks again.
/// </summary>
public sealed class Reviewmanager : Component
{
    private string key_review_done = "key_review_done";
    private string key_review_count = "key_review_count";
    public GameObject? reviewInterface;
    [NonCloned] private ReviewManager? _reviewManager;
    public UiButton?[] starButton = [];
    [NonCloned] private PlayReviewInfo? _playReviewInfo;

    public bool HasTicket => _playReviewInfo is not null;

    protected internal override void Start()
    {
        var store = Settings;
        if (store.HasKey(key_review_done) && store.GetString(key_review_done) == "done") return;
        _reviewManager = Engine.Services.Get<ReviewService>()?.CreateManager();
        if (_reviewManager is not null) StartRoutine(initReview());
        if (!store.HasKey(key_review_count))
        {
            store.SetInt(key_review_count, 1);
            store.Flush();
            return;
        }
        int n = store.GetInt(key_review_count);
        Log("Conteo " + n);
        if (n >= 4) reviewInterface?.SetActive(true);
        store.SetInt(key_review_count, Saturating.Add(n, 1, Engine.Log, key_review_count));
        store.Flush();
    }

    private IEnumerator<float> initReview()
    {
        var request = _reviewManager!.RequestReviewFlow();
        while (!request.IsDone) yield return 0f;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log(request.Error.ToString());
            yield break;
        }
        _playReviewInfo = request.GetResult();
    }

    /// <summary>A star of the panel: the first <paramref name="rate"/> stars light up.</summary>
    public void RateApplication(int rate)
    {
        _rating = rate;
        for (int i = 0; i < starButton.Length; i++)
        {
            var star = starButton[i];
            if (star is null) continue;
            foreach (var mark in star.gameObject.Children) mark.SetActive(i < rate);
        }
    }

    public void StartFlowReview()
    {
        if (_reviewManager is null) return;
        StartRoutine(askReview());
    }

    [NonCloned] private int _rating;

    private IEnumerator<float> askReview()
    {
        // The simulated store's card shows the stars chosen here, as a store that was told would.
        if (Engine.Services.Get<ReviewService>() is { } store) store.CarriedStars = _rating;
        var launch = _reviewManager!.LaunchReviewFlow(_playReviewInfo);
        while (!launch.IsDone) yield return 0f;
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError) yield break;
        Settings.SetString(key_review_done, "done");
        Settings.Flush();
    }

    public void ResetCount()
    {
        Settings.SetInt(key_review_count, 0);
        Settings.Flush();
    }
}
