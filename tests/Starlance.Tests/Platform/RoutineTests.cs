/*
 * Checks that routines and delayed calls count game time from the frame after their start, and
 * that a routine's first stretch runs inside the call that starts it. Small components start
 * routines from Start or Update and note Engine.FrameCount in their fields; each test steps its
 * own TestWorld a set number of frames and compares the notes with frame numbers worked out by
 * hand. The last test checks a large random mix against a plain model of the same rules instead.
 */
using Starlance.Platform;

namespace Starlance.Tests.Platform;

/// <summary>Timed routines wait in game time.</summary>
public class RoutineTests
{
    /// <summary>Waits 0.5 s, then 1 s, noting the frame of each resume; its delayed call notes its frame too.</summary>
    private sealed class Waiter : Component
    {
        public List<long>? Resumed;
        public long DelayedAt = -1;
        public long StartedAt;
        public RoutineHandle Handle;

        protected internal override void Start()
        {
            StartedAt = Engine.FrameCount;
            Resumed = new List<long>();
            Handle = StartRoutine(Waits());
            After(0.25f, () => DelayedAt = Engine.FrameCount);
        }

        private IEnumerator<float> Waits()
        {
            yield return 0.5f;
            Resumed!.Add(Engine.FrameCount);
            yield return 1f;
            Resumed!.Add(Engine.FrameCount);
        }
    }

    /// <summary>
    /// At speed 1 a frame counts 1/60 s, so 0.5 s takes 30 frames, the further 1 s ends at 90 and
    /// the 0.25 s call comes at 15. At speed 1.5 a frame counts 0.025 s, which gives 20, 20 + 40 =
    /// 60 and 10. At speed 0 no wait runs down, and -1 marks that nothing may resume.
    /// </summary>
    [Theory]
    [InlineData(1f, 30, 90, 15)]
    [InlineData(1.5f, 20, 60, 10)]
    [InlineData(0f, -1, -1, -1)]
    public void Waits_count_game_time_from_the_next_frame(float speed, int first, int second, int delayed)
    {
        var w = new TestWorld();
        w.Engine.TimeScale = speed;
        var c = w.Add<Waiter>("W");
        w.Frames(200);
        // Started in frame 1; the waits count from frame 2 on, so a 0.5 s wait of 1/60 s frames ends in frame 1 + 30.
        var expected = first < 0 ? new List<long>() : [c.StartedAt + first, c.StartedAt + second];
        Assert.Equal(expected, c.Resumed);
        Assert.Equal(delayed < 0 ? -1 : c.StartedAt + delayed, c.DelayedAt);
    }

    [Fact]
    public void A_pause_freezes_waits_and_resuming_goes_on_with_what_was_left()
    {
        var w = new TestWorld();
        var c = w.Add<Waiter>("W");
        w.Frames(21); // 20 frames of waiting counted
        w.Engine.TimeScale = 0;
        w.Frames(500);
        Assert.Empty(c.Resumed!);
        Assert.Equal(c.StartedAt + 15, c.DelayedAt);
        // 20 of the wait's 30 frames were counted before the pause, so 9 more leave it one short
        // and the tenth resumes it; a wait begun anew would need 30.
        w.Engine.TimeScale = 1;
        w.Frames(9);
        Assert.Empty(c.Resumed!);
        w.Step();
        Assert.Single(c.Resumed!);
    }

    /// <summary>Resumes every frame (a wait of 0), writing "tick".</summary>
    private sealed class Looper : Component
    {
        public int Ticks;
        public bool Delayed;

        protected internal override void Start()
        {
            StartRoutine(Loop());
            After(0, () => Delayed = true);
        }

        private IEnumerator<float> Loop()
        {
            while (true)
            {
                // Hands control back until the next frame; without it the loop would never return.
                yield return 0;
                Ticks++;
            }
        }
    }

    [Fact]
    public void A_paused_game_does_not_resume_even_the_routines_that_wait_no_time()
    {
        var w = new TestWorld();
        w.Engine.TimeScale = 0;
        var c = w.Add<Looper>("L");
        w.Frames(10);
        Assert.Equal((0, false), (c.Ticks, c.Delayed));
        // The start lies in the paused frames, so each of the three frames after the pause resumes
        // the loop.
        w.Engine.TimeScale = 1;
        w.Frames(3);
        Assert.Equal((3, true), (c.Ticks, c.Delayed));
    }

    [Fact]
    public void A_stopped_routine_is_not_resumed_again()
    {
        var w = new TestWorld();
        var c = w.Add<Waiter>("W");
        // Frame 1 starts the routine and frame 31 is its 30th counted frame, so it is in its
        // second wait, still running, when it is stopped.
        w.Frames(31);
        Assert.Single(c.Resumed!);
        Assert.True(w.Engine.Routines.IsRunning(c.Handle));
        w.Engine.Routines.Stop(c.Handle);
        Assert.False(w.Engine.Routines.IsRunning(c.Handle));
        w.Frames(200);
        Assert.Single(c.Resumed!);
        w.Engine.Routines.Stop(c.Handle); // stopping twice is harmless
        w.Engine.Routines.Stop(default);
    }

    /// <summary>Starts a one-frame wait from its frame call and, from that routine, another one.</summary>
    private sealed class Chain : Component
    {
        public List<string>? Seen;
        private bool _done;

        protected internal override void Start() => Seen = new List<string>();

        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            Seen!.Add($"started {Engine.FrameCount}");
            StartRoutine(Outer());
        }

        private IEnumerator<float> Outer()
        {
            yield return 0;
            Seen!.Add($"outer {Engine.FrameCount}");
            // StartRoutine runs Inner up to its first yield before it returns, so Inner's first
            // note carries the frame in which Outer resumed.
            StartRoutine(Inner());
        }

        private IEnumerator<float> Inner()
        {
            Seen!.Add($"inner first stretch {Engine.FrameCount}");
            yield return 0;
            Seen!.Add($"inner {Engine.FrameCount}");
        }
    }

    [Fact]
    public void A_routine_started_in_a_frame_begins_to_wait_in_the_next_and_its_first_stretch_runs_at_once()
    {
        var w = new TestWorld();
        var c = w.Add<Chain>("C");
        w.Frames(5);
        Assert.Equal(["started 1", "outer 2", "inner first stretch 2", "inner 3"], c.Seen);
    }

    /// <summary>Starts routines of its waits at once and notes the order they resume in.</summary>
    private sealed class Several : Component
    {
        public float[] Waits = [];
        public readonly List<string> Seen = new();
        public readonly List<RoutineHandle> Handles = new();

        protected internal override void Start()
        {
            for (int i = 0; i < Waits.Length; i++) Handles.Add(StartRoutine(Wait(i, Waits[i])));
        }

        private IEnumerator<float> Wait(int i, float seconds)
        {
            yield return seconds;
            Seen.Add($"{i} at {Engine.FrameCount}");
        }
    }

    /// <summary>
    /// A wait ends in the first frame whose summed time reaches it: 0.09 s is 5.4 frames of 1/60 s
    /// and so takes 6, as 0.1 s does, and both end in frame 1 + 6 = 7. The 0.05 s wait takes 3 and
    /// ends in frame 4.
    /// </summary>
    [Theory]
    // Routines due in the same frame resume in the order they were started, whatever their waits.
    [InlineData(new[] { 0.1f, 0.09f, 0.05f }, new[] { "2 at 4", "0 at 7", "1 at 7" })]
    [InlineData(new[] { 0.5f, 0f, 0.5f, 0f }, new[] { "1 at 2", "3 at 2", "0 at 31", "2 at 31" })]
    public void Routines_due_together_resume_in_the_order_they_were_started(float[] waits, string[] expected)
    {
        var w = new TestWorld();
        var o = w.Add("S");
        o.AddComponent(new Several { Waits = waits });
        w.Frames(40);
        Assert.Equal(expected, o.GetComponent<Several>()!.Seen);
    }

    [Fact]
    public void A_handle_of_an_ended_routine_stops_nothing_started_after_it()
    {
        var w = new TestWorld();
        var o = w.Add("S");
        var first = o.AddComponent(new Several { Waits = [0.05f] });
        w.Frames(5);
        Assert.Equal(["0 at 4"], first.Seen);
        var old = first.Handles[0];
        Assert.False(w.Engine.Routines.IsRunning(old));
        // Added after frame 5, so it starts in frame 6 and its three frames of waiting end in
        // frame 9, unless the old handle stops it.
        var second = w.Add("T").AddComponent(new Several { Waits = [0.05f] });
        w.Step();
        Assert.True(w.Engine.Routines.IsRunning(second.Handles[0]));
        w.Engine.Routines.Stop(old); // its slot is the new routine's now
        Assert.False(w.Engine.Routines.IsRunning(old));
        w.Frames(5);
        Assert.Equal(["0 at 9"], second.Seen);
    }

    private sealed class Holder : Component;

    private static IEnumerator<float> Logged(int id, float[] waits, List<string> log, Engine engine)
    {
        foreach (var wait in waits)
        {
            yield return wait;
            log.Add($"{id}@{engine.FrameCount}");
        }
    }

    [Fact]
    public void Many_waits_of_few_and_of_many_lengths_resume_as_one_plain_list_of_them_would()
    {
        // More lengths than have queues of their own, the common ones repeated, waits of no time, waits
        // filed again with another length, uneven frames: the resumes must match a plain model of the rules.
        var random = new Random(5);
        float[] lengths = [0.1f, 0.25f, 0.1f, 0.25f, 0f, 0.3f, .. Enumerable.Range(1, 24).Select(k => 0.013f * k)];
        float[] frames = [0.016f, 0.02f, 0.033f, 0.01f, 0.05f];
        var w = new TestWorld();
        var holder = w.Add("H").AddComponent<Holder>();
        w.Step();
        var log = new List<string>();
        // Kept in the order of starting. Next is the index of the wait being served, At the clock
        // time at which it ends, and Joined tells whether the first wait has begun to count.
        var model = new List<(int Id, float[] Waits, int Next, double At, long Started, bool Joined)>();
        double clock = 0;
        var expected = new List<string>();
        int id = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            // New routines come only in the first 40 frames; the longest possible, four waits of
            // 0.312 s, ends well within the 80 frames left, about 2.06 s.
            for (int k = frame < 40 ? random.Next(1, 6) : 0; k > 0; k--, id++)
            {
                var waits = Enumerable.Range(0, random.Next(1, 5)).Select(_ => lengths[random.Next(lengths.Length)]).ToArray();
                w.Engine.Routines.Start(holder, Logged(id, waits, log, w.Engine));
                model.Add((id, waits, 0, 0, w.Engine.FrameCount, false));
            }
            float dt = frames[frame % frames.Length];
            w.Step(dt);
            double from = clock;
            clock += (double)(float)(dt * 1f);
            // A first wait counts from the clock as it stood before this step, so the step's whole
            // length belongs to it.
            for (int r = 0; r < model.Count; r++)
                if (!model[r].Joined && model[r].Started < w.Engine.FrameCount)
                    model[r] = model[r] with { Joined = true, At = from + model[r].Waits[0] };
            // The indexes come out in start order, the order expected within a frame. The margin
            // of 1e-5 s lets a wait end that rounding alone leaves a hair short.
            var due = Enumerable.Range(0, model.Count).Where(r => model[r].Joined && model[r].Next < model[r].Waits.Length && model[r].At - clock <= 1e-5).ToList();
            foreach (var r in due)
            {
                expected.Add($"{model[r].Id}@{w.Engine.FrameCount}");
                int next = model[r].Next + 1;
                // The next wait counts from this frame's clock, not from when the last one fell
                // due: 0.1 s begun at clock 0 ends after five frames at 0.129, so 0.25 s after it
                // is due at 0.379, not 0.35.
                model[r] = model[r] with { Next = next, At = next < model[r].Waits.Length ? clock + model[r].Waits[next] : 0 };
            }
        }
        // Keeps the comparison below from passing on two nearly empty lists.
        Assert.True(expected.Count > 200, $"{expected.Count} resumes");
        Assert.Equal(expected, log);
    }
}
