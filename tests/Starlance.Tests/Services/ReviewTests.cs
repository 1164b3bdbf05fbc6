/*
 * Drives the review prompt through a headless menu built by MenuFixture, with an in-memory
 * SettingsStore as the state that survives from one menu visit to the next. Game builds the menu
 * and, on request, registers a ReviewService; VisitMenu then reloads the menu scene, which raises
 * the stored count and may open the panel. The store tests go on from there: a ticket is fetched,
 * the rate button opens the store card, and closing that card writes the done mark. The order
 * matters, because the ticket must have arrived before the rate button is tapped.
 */
using Starlance.Data;
using Starlance.Platform;
using Starlance.Services;
using Starlance.Tests.Ui;
using Starlance.Vocabulary;

namespace Starlance.Tests.Services;

/// <summary>The review prompt: its count over menu visits, the reset, the done mark, the stars, the store's flow.</summary>
public class ReviewTests
{
    /// <summary>
    /// The service is registered and its start flushed before any VisitMenu call, so the prompt
    /// created by that visit can find it. Without it the panel still opens by the count, but there
    /// is no store flow to follow.
    /// </summary>
    private static MenuFixture Game(SettingsStore store, bool service = false, bool offline = false)
    {
        var f = new MenuFixture(store: store);
        if (service)
        {
            var o = f.Engine.CreateObject("ReviewService");
            f.Engine.Services.Add(o.AddComponent(new ReviewService { Offline = offline }));
            f.Engine.FlushStarts();
        }
        return f;
    }

    /// <summary>Goes to the main menu (a new prompt is created) and says whether the rating panel came up.</summary>
    private static bool VisitMenu(MenuFixture f)
    {
        // Loading the scene again replaces the prompt, so its count rises once per call. The steps
        // let the new prompt start before the panel is read; Find returns the panel even while it
        // is inactive.
        f.Engine.LoadScene(Scenes.Menu);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Step(MenuFixture.Frame);
        return f.Find("Review-panel")!.ActiveSelf;
    }

    [Fact]
    public void The_panel_comes_from_the_fifth_visit_on_and_a_reset_starts_the_count_again()
    {
        var store = SettingsStore.InMemory();
        var f = Game(store);
        for (int visit = 1; visit <= 4; visit++)
        {
            Assert.False(VisitMenu(f));
            Assert.Equal(visit, store.GetInt("key_review_count"));
        }
        Assert.True(VisitMenu(f));
        Assert.Equal(5, store.GetInt("key_review_count"));
        // The logged number is the count before this visit was added: the log says 4 while the
        // store already holds 5.
        Assert.Contains("Conteo 4", f.Log.Recent);

        f.Tap("Review-later-button");
        Assert.False(f.Find("Review-panel")!.ActiveSelf);
        // The default of -1 tells a stored 0 from a missing key, so this proves that the reset was
        // written.
        Assert.Equal(0, store.GetInt("key_review_count", -1));
        Assert.False(store.FlushPending);
        // After the reset, visits 6 to 9 take the count from 0 to 4, and the tenth brings it to 5
        // and opens the panel again.
        for (int visit = 6; visit <= 9; visit++) Assert.False(VisitMenu(f));
        Assert.True(VisitMenu(f));
    }

    [Fact]
    public void The_review_and_launch_counts_stop_at_the_largest_saved_number()
    {
        var store = SettingsStore.InMemory();
        // One more increment of int.MaxValue would wrap to a negative number and hold the panel
        // back for billions of visits. Three visits must leave both counters as they are, with one
        // log line per counter rather than one per visit.
        store.SetInt("key_review_count", int.MaxValue);
        store.SetInt("gameOpenCounter", int.MaxValue);
        var f = Game(store);
        for (int visit = 0; visit < 3; visit++) VisitMenu(f);
        Assert.Equal(int.MaxValue, store.GetInt("key_review_count"));
        Assert.Equal(int.MaxValue, store.GetInt("gameOpenCounter"));
        Assert.Single(f.Log.Recent, l => l.StartsWith("key_review_count stays at 2147483647"));
        Assert.Single(f.Log.Recent, l => l.StartsWith("gameOpenCounter stays at 2147483647"));
    }

    [Fact]
    public void Once_done_the_prompt_neither_reads_nor_writes_its_count()
    {
        var store = SettingsStore.InMemory();
        store.SetString("key_review_done", "done");
        store.SetInt("key_review_count", 11);
        var f = Game(store, service: true);
        Assert.False(VisitMenu(f));
        Assert.Equal(11, store.GetInt("key_review_count"));
        Assert.DoesNotContain(f.Log.Recent, l => l.StartsWith("Conteo"));
        Assert.Equal(0, f.Engine.Services.Get<ReviewService>()!.Requests);
    }

    [Fact]
    public void Stars_light_up_to_the_one_tapped()
    {
        var f = Game(SettingsStore.InMemory());
        VisitMenu(f);
        // A first visit leaves the panel closed, so it is opened by hand to reach the stars.
        f.Find("Review-panel")!.SetActive(true);
        f.Tap("Review-star3");
        for (int k = 1; k <= 5; k++) Assert.Equal(k <= 3, f.Find($"Review-star{k}-on")!.ActiveSelf);
        // A rating of 0 is accepted and turns all five stars off.
        f.Find("Reviewmanager")!.Require<Reviewmanager>().RateApplication(0);
        for (int k = 1; k <= 5; k++) Assert.False(f.Find($"Review-star{k}-on")!.ActiveSelf);
    }

    [Fact]
    public void The_store_flow_marks_the_review_done_even_when_put_off()
    {
        var store = SettingsStore.InMemory();
        // Starting at 4 makes the next visit the fifth, so a single VisitMenu opens the panel.
        store.SetInt("key_review_count", 4);
        var f = Game(store, service: true);
        Assert.True(VisitMenu(f));
        // Half a second lets the ticket request be answered.
        f.Run(0.5f);
        var manager = f.Find("Reviewmanager")!.Require<Reviewmanager>();
        Assert.True(manager.HasTicket);
        f.Tap("Review-rate-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.False(f.Find("Review-panel")!.ActiveSelf);
        Assert.True(f.Engine.Services.Get<ReviewService>()!.FlowShowing);
        // Showing the card is not enough to mark the review done; the mark appears after the card
        // is closed.
        Assert.False(store.HasKey("key_review_done"));
        f.Tap("Store-review-later");
        f.Run(0.5f);
        Assert.Equal("done", store.GetString("key_review_done"));
        Assert.False(store.FlushPending);
        Assert.False(manager.HasTicket);

        // A second launch in the same menu has no ticket.
        store.DeleteKey("key_review_done");
        // With the done key deleted first, any write by this second flow would show up. The ticket
        // was used up by the first one, so the key stays missing.
        manager.StartFlowReview();
        f.Run(0.5f);
        Assert.False(store.HasKey("key_review_done"));
    }

    [Fact]
    public void The_store_card_opens_with_the_stars_already_chosen_and_submits_them()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("key_review_count", 4);
        var f = Game(store, service: true);
        Assert.True(VisitMenu(f));
        f.Run(0.5f);
        f.Tap("Review-star4");
        f.Tap("Review-rate-button");
        f.Engine.Step(MenuFixture.Frame);
        // The card starts from the four stars tapped in the panel, so submitting without another
        // tap must give a rating of 4.
        for (int k = 1; k <= 5; k++)
            Assert.Equal(k <= 4 ? ArtNames.UiStarOn : ArtNames.UiStarOff, f.Find($"Store-review-star{k}")!.Require<UiButton>().Sprite);
        f.Tap("Store-review-submit");
        f.Run(0.5f);
        Assert.Equal(4, f.Engine.Services.Get<ReviewService>()!.LastRating);
    }

    [Fact]
    public void Without_a_ticket_the_flow_stores_nothing_and_the_error_is_logged()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("key_review_count", 4);
        var f = Game(store, service: true, offline: true);
        Assert.True(VisitMenu(f));
        f.Run(0.5f);
        // The failed request leaves the panel usable: rating is still possible, but it opens no
        // card and sets no done mark.
        Assert.Contains("NetworkError", f.Log.Recent);
        f.Tap("Review-rate-button");
        f.Run(0.5f);
        Assert.False(store.HasKey("key_review_done"));
        Assert.False(f.Engine.Services.Get<ReviewService>()!.FlowShowing);
    }
}
