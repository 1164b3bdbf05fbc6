/*
 * Pins down the order in which the engine does its work within a frame. The tests build a small
 * world, advance it by explicit time steps and compare the recorded events with an exact list, so
 * an added, lost or reordered call fails. Probes and the nested Closer write to one shared event
 * log, and a mark tells how far earlier assertions have read it, so the steps and assertions
 * depend on their order.
 */
using System.Numerics;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

public class FrameOrderTests
{
    /// <summary>In the routine phase: destroys its victim, notes what the scene still shows, asks for the next scene.</summary>
    private sealed class Closer : Component
    {
        /// <summary>
        /// Must be set before the first step, since the routine destroys it and then asks about it.
        /// </summary>
        public GameObject? Victim;

        /// <summary>
        /// The wait starts in the 0.02 s frame. The 0.04 s frame brings it to 0.04, the next 0.02 s
        /// to 0.06, past 0.05, so Close runs in the third frame.
        /// </summary>
        protected internal override void Start() => After(0.05f, Close);

        private void Close()
        {
            // Destruction is deferred: right afterwards the victim no longer exists but is still
            // listed.
            Destroy(Victim);
            TestWorld.Record(this, $"victim exists {Victim.Exists()}, listed {Engine.Objects.Contains(Victim!)}");
            Engine.LoadScene("Next");
        }
    }

    [Fact]
    public void A_frame_runs_input_then_physics_then_frame_calls_then_routines_then_removal_and_scene_change()
    {
        var w = new TestWorld();
        w.Engine.RegisterScene("Next", e =>
        {
            e.CreateObject("N");
            w.Events.Add("scene Next sees " + string.Join(",", e.Objects.Select(o => o.Name)));
        });
        var a = w.AddBox("A", Vector3.Zero, new Vector2(2, 2));
        a.AddComponent(new DragProbe { EveryFrameRoutine = true });
        var b = w.AddBox("B", new Vector3(0.5f, 0, 0), new Vector2(2, 2));
        b.AddComponent(new Probe { EveryFrameRoutine = true });
        w.Add("C").AddComponent(new Closer { Victim = b });
        int mark = 0;

        w.Step(0.02f);
        // Creation calls first; routines started in this frame wait for the next one.
        Assert.Equal(["A: start", "B: start", "A: begin B", "B: begin A", "A: update", "B: update"], w.Recorder.Since(ref mark));

        // Pointer down on the part of A that B does not cover; two physics steps in this frame.
        w.Engine.Input.SetPointer(w.Engine.Camera.WorldToScreen(new Vector2(-0.8f, 0)), true);
        // A spans x from -1 to 1 and B from -0.5 to 1.5, so -0.8 hits A alone.
        w.Step(0.04f);
        Assert.Equal(
            ["A: drag", "A: stay B", "B: stay A", "A: stay B", "B: stay A", "A: update", "B: update", "A: routine", "B: routine"],
            w.Recorder.Since(ref mark));

        w.Step(0.02f);
        Assert.Equal(
            ["A: drag", "A: stay B", "B: stay A", "A: update", "B: update", "A: routine", "B: routine",
             "C: victim exists False, listed True", "scene Next sees N"],
            w.Recorder.Since(ref mark));
        Assert.Equal("Next", w.Engine.ActiveSceneName);
        Assert.Equal(["N"], w.Engine.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Frame_calls_follow_creation_order_and_a_later_clone_joins_at_the_end()
    {
        var w = new TestWorld();
        var template = new GameObject("T");
        template.AddComponent<Probe>();
        w.Add<Probe>("First");
        w.Clone(template);
        w.Add<Probe>("Last");
        w.Step();
        int mark = w.Events.Count;
        // Renamed before its first frame, so its start call is already logged as Newest.
        w.Clone(template).Name = "Newest";
        w.Step();
        Assert.Equal(["Newest: start", "First: update", "T(Clone): update", "Last: update", "Newest: update"], w.Recorder.Since(ref mark));
    }
}
