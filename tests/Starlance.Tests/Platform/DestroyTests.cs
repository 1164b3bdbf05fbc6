using System.Numerics;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

public class DestroyTests
{
    /// <summary>Counts its routine's steps and its delayed calls; can destroy its object and start a routine after.</summary>
    private sealed class Ticker : Component
    {
        public int Steps;
        public int Delayed;

        protected internal override void Start()
        {
            StartRoutine(Tick());
            After(0.5f, () => Delayed++);
        }

        private IEnumerator<float> Tick()
        {
            while (true)
            {
                yield return 0.1f;
                Steps++;
            }
        }

        public void DestroySelfThenStart()
        {
            Destroy(gameObject);
            StartRoutine(Tick());
            After(0, () => Delayed++);
        }
    }

    [Fact]
    public void Destroy_marks_the_object_and_its_children_at_once_and_removes_them_at_the_end_of_the_frame()
    {
        var w = new TestWorld();
        var parent = w.Add("Parent");
        var child = w.Add("Child");
        child.SetParent(parent);
        var grandchild = w.Add("Grandchild");
        grandchild.SetParent(child);
        var keeper = w.Add("Keeper");
        var leaf = w.Add("Leaf");
        leaf.SetParent(keeper);
        w.Step();

        w.Engine.Destroy(child);
        w.Engine.Destroy(leaf);
        Assert.False(child.Exists());
        Assert.False(grandchild.Exists());
        Assert.True(parent.Exists());
        Assert.Null(w.Find("Grandchild"));
        Assert.Contains(grandchild, w.Engine.Objects);

        w.Step();
        Assert.Equal(["Parent", "Keeper"], w.Engine.Objects.Select(o => o.Name));
        Assert.Empty(parent.Children);
        Assert.Empty(keeper.Children);
    }

    [Fact]
    public void Timed_routines_end_with_their_object_and_its_children()
    {
        var w = new TestWorld();
        var parent = w.Add<Ticker>("Parent");
        var child = w.Add<Ticker>("Child");
        child.gameObject.SetParent(parent.gameObject);
        var survivor = w.Add<Ticker>("Survivor");
        w.Run(0.25f);
        Assert.Equal(2, parent.Steps);

        w.Engine.Destroy(parent.gameObject);
        w.Run(1f);
        Assert.Equal((2, 0), (parent.Steps, parent.Delayed));
        Assert.Equal((2, 0), (child.Steps, child.Delayed));
        Assert.Equal((12, 1), (survivor.Steps, survivor.Delayed));
        Assert.Equal(1, w.Engine.Routines.Count); // the survivor's routine; nothing of the others is left waiting
    }

    [Fact]
    public void A_routine_started_by_a_destroyed_object_never_runs()
    {
        var w = new TestWorld();
        var t = w.Add<Ticker>("T");
        w.Step();
        t.DestroySelfThenStart();
        w.Run(1f);
        Assert.Equal((0, 0), (t.Steps, t.Delayed));
        Assert.Equal(0, w.Engine.Routines.Count);
    }

    /// <summary>Destroys the other party when their contact begins, or in its own next frame call.</summary>
    private sealed class Killer : Component
    {
        public bool InFrameCall;
        private GameObject? _victim;

        protected internal override void OnContactBegin(GameObject other)
        {
            if (other.Name != "B") return;
            if (InFrameCall) _victim = other;
            else Destroy(other);
        }

        protected internal override void Update()
        {
            Destroy(_victim);
            _victim = null;
        }
    }

    [Theory]
    [InlineData(false, 0.02f)]
    [InlineData(false, 0.04f)] // two steps in the frame: the end comes in the second
    [InlineData(true, 0.02f)]
    public void A_destroyed_object_still_gets_the_reports_of_its_step_and_the_survivors_get_an_end(bool inFrameCall, float frame)
    {
        var w = new TestWorld();
        // A touches B, B touches C, A and C are apart.
        var a = w.AddBox("A", new Vector3(-1, 0, 0), new Vector2(1.5f, 1));
        a.AddComponent(new Probe { SkipStay = true });
        a.AddComponent(new Killer { InFrameCall = inFrameCall });
        w.AddBox("B", Vector3.Zero, new Vector2(1.5f, 1)).AddComponent(new Probe { SkipStay = true });
        w.AddBox("C", new Vector3(1, 0, 0), new Vector2(1.5f, 1)).AddComponent(new Probe { SkipStay = true });
        w.Frames(4, frame);
        var seen = w.Events.Where(e => e.Contains(": begin ") || e.Contains(": end ")).ToList();
        Assert.Equal(["A: begin B", "B: begin A", "B: begin C", "C: begin B", "A: end B", "C: end B"], seen);
        Assert.Null(w.Find("B"));
    }

    /// <summary>Counts its frame calls.</summary>
    private sealed class Counter : Component
    {
        public int Calls;

        protected internal override void Update() => Calls++;
    }

    [Theory]
    // Which of 40 objects go in each of four frames (every k-th from an offset): removals that stay
    // below half the lists, and ones that cross it so the lists close up between frames (the frame
    // calls' list also while the calls walk it). Each item keeps its slot: a later removal must find it.
    [InlineData(7, 3)]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    public void After_removals_the_lists_keep_creation_order_and_every_way_of_reading_them_agrees(int every, int from)
    {
        var w = new TestWorld();
        var all = Enumerable.Range(0, 40).Select(i => w.Add(i % 2 == 0 ? "even" : "odd", tag: i % 3 == 0 ? "three" : "Untagged")).ToList();
        foreach (var o in all)
        {
            o.AddComponent<Counter>();
            o.AddComponent(new SpriteRenderer { Sprite = "dot" });
        }
        int frames = 0;
        w.Step();
        frames++;
        var live = new List<GameObject>(all);
        for (int frame = 0; frame < 4; frame++)
        {
            for (int i = from + frame; i < all.Count; i += every)
                if (!all[i].IsDestroyed) { w.Engine.Destroy(all[i]); live.Remove(all[i]); }
            w.Step();
            frames++;
            Assert.All(live, o => Assert.Equal(frames, o.GetComponent<Counter>()!.Calls));
            Assert.Equal(live.Count, w.Engine.FrameCallCount);
            Assert.Equal(live.Select(o => o.GetComponent<SpriteRenderer>()), w.Engine.Sprites);
            // A survivor renamed and retagged goes to its place in its new lists.
            if (live.Count > 1) { live[^1].Name = "even"; live[^1].Tag = "three"; }
            var mine = w.Engine.Objects.Where(o => all.Contains(o)).ToList();
            Assert.Equal(live, mine);
            var byIndex = new List<GameObject>();
            for (int i = 0; i < w.Engine.Objects.Count; i++)
                if (all.Contains(w.Engine.Objects[i])) byIndex.Add(w.Engine.Objects[i]);
            Assert.Equal(live, byIndex);
            Assert.Same(live.FirstOrDefault(o => o.Name == "even"), w.Engine.Find("even"));
            Assert.Same(live.FirstOrDefault(o => o.Name == "odd"), w.Engine.Find("odd"));
            var three = new List<GameObject>();
            w.Engine.FindAllWithTag("three", three);
            Assert.Equal(live.Where(o => o.Tag == "three").ToList(), three);
            Assert.Same(live.LastOrDefault(o => o.Tag == "three"), w.Engine.FindLastWithTag("three"));
        }
    }
}
