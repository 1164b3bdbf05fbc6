/*
 * Checks how frame time turns into game time and physics steps: scaling by TimeScale, the fixed
 * step, the limit per frame and a pause. TestWorld drives the engine frame by frame; the tests
 * read the engine's counters, the times noted by TimeProbe, or the recorder's list of calls from a
 * mark onwards.
 */
using System.Numerics;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

/// <summary>Game speed and the fixed physics step.</summary>
public class TimeTests
{
    /// <summary>
    /// The count is frames * frame * speed / 0.02. For 20 frames of 0.02 s at speed 1.5 that is 0.6
    /// s, so 30 steps. Frames of 0.005 s show that time too short for a step is carried over: eight
    /// of them give 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 10, 10)]
    [InlineData(1f, 0.04f, 10, 20)]
    [InlineData(1.5f, 0.02f, 20, 30)]
    [InlineData(2f, 0.01f, 10, 10)]
    [InlineData(1f, 0.005f, 8, 2)]
    [InlineData(0f, 0.02f, 50, 0)]
    public void Physics_steps_come_every_0_02_s_of_game_time(float speed, float frame, int frames, int steps)
    {
        var w = new TestWorld();
        w.Engine.TimeScale = speed;
        w.Frames(frames, frame);
        Assert.Equal(steps, w.Engine.PhysicsSteps);
    }

    [Fact]
    public void A_slow_frame_runs_at_most_the_step_limit_and_drops_the_rest()
    {
        var w = new TestWorld();
        // One second would hold 50 steps. The next frame of 0.02 s adds just one, so the time
        // above the limit was discarded and not saved up.
        w.Step(1f);
        Assert.Equal(Engine.MaxStepsPerFrame, w.Engine.PhysicsSteps);
        w.Step(0.02f);
        Assert.Equal(Engine.MaxStepsPerFrame + 1, w.Engine.PhysicsSteps);
    }

    /// <summary>Notes the frame time it sees in frame calls and in contact calls.</summary>
    private sealed class TimeProbe : Component
    {
        public float InUpdate, InContact;
        public int Stays;

        protected internal override void Update() => InUpdate = DeltaTime;

        protected internal override void OnContactStay(GameObject other)
        {
            InContact = DeltaTime;
            Stays++;
        }
    }

    [Fact]
    public void Frame_calls_see_the_scaled_frame_time_and_contact_calls_the_step_time()
    {
        var w = new TestWorld();
        w.Engine.TimeScale = 1.5f;
        // Both boxes lie at the same place, so the contact lasts and stay calls keep coming.
        var p = w.AddBox("A", Vector3.Zero, Vector2.One).AddComponent<TimeProbe>();
        w.AddBox("B", Vector3.Zero, Vector2.One);
        w.Frames(10);
        // Frames without a length runs frames of 1/60 s: 1.5 / 60 = 0.025.
        Assert.Equal(0.025f, p.InUpdate, 6);
        Assert.Equal(Engine.FixedStep, p.InContact);
        Assert.True(p.Stays > 0);
        Assert.Equal(1.5 * 10 / 60, w.Engine.Time, 5);
    }

    [Fact]
    public void A_paused_game_reports_no_contacts_and_goes_on_where_it_stopped()
    {
        var w = new TestWorld();
        w.AddBox("A", Vector3.Zero, Vector2.One).AddComponent(new Probe());
        w.AddBox("B", Vector3.Zero, Vector2.One);
        w.Step(0.02f);
        // The second frame uses up the begin of the contact, so what follows the pause can only be
        // a stay.
        w.Step(0.02f);
        w.Engine.TimeScale = 0;
        int mark = w.Events.Count;
        w.Frames(20, 0.02f);
        // Update still runs in a paused game, with a frame time of 0; only the physics steps and
        // their contacts stop.
        Assert.Equal(Enumerable.Repeat("A: update", 20), w.Recorder.Since(ref mark));
        Assert.Equal(0f, w.Engine.DeltaTime);
        w.Engine.TimeScale = 1;
        w.Step(0.02f);
        // The contact goes on with a stay and not a second begin, and contact calls come before
        // the frame's update.
        Assert.Equal(["A: stay B", "A: update"], w.Recorder.Since(ref mark));
    }
}
