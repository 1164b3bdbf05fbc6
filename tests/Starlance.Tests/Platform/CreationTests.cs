using System.Numerics;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

/// <summary>When creation calls run: after the cloning call returned, before the first frame call, in the same frame.</summary>
public class CreationTests
{
    /// <summary>In its second frame, clones the director, names it "Managelevel" and moves it.</summary>
    private sealed class Spawner : Component
    {
        public GameObject? Director;
        private int _frames;

        protected internal override void Update()
        {
            if (++_frames != 2) return;
            var clone = Instantiate(Director!, Vector3.Zero);
            clone.Name = "Managelevel";
            clone.Position = new Vector3(3, 4, 0);
            TestWorld.Record(this, "spawned");
        }
    }

    /// <summary>At creation: notes its own name and place, then clones its box.</summary>
    private sealed class Director : Component
    {
        public GameObject? Box;

        protected internal override void Start()
        {
            TestWorld.Record(this, $"start at {gameObject.Position.X},{gameObject.Position.Y}");
            if (Box is not null) Instantiate(Box, Vector3.Zero);
        }

        protected internal override void Update() => TestWorld.Record(this, "update");
    }

    /// <summary>At creation, looks the director up by name, as the first formation box does.</summary>
    private sealed class Box : Component
    {
        protected internal override void Start() =>
            TestWorld.Record(this, "start finds " + (Find("Managelevel")?.GetComponent<Director>() is not null ? "the director" : "nothing"));
    }

    [Fact]
    public void A_clone_starts_after_the_caller_renamed_it_and_its_own_clone_starts_in_the_same_flush()
    {
        var w = new TestWorld();
        var box = new GameObject("Box");
        box.AddComponent<Box>();
        var director = new GameObject("Director");
        director.AddComponent(new Director { Box = box });
        w.Add("Spawner").AddComponent(new Spawner { Director = director });
        w.Add<Probe>("Witness");
        w.Step();
        int mark = w.Events.Count;

        w.Step();
        // Both creation calls run before the next frame call of the frame (the witness's).
        Assert.Equal(
            ["Spawner: spawned", "Managelevel: start at 3,4", "Box(Clone): start finds the director", "Witness: update"],
            w.Recorder.Since(ref mark));

        w.Step();
        Assert.Equal(["Witness: update", "Managelevel: update"], w.Recorder.Since(ref mark));
    }

    /// <summary>Shows its target in its seventh frame.</summary>
    private sealed class Revealer : Component
    {
        public GameObject? Target;
        private int _frames;

        protected internal override void Update()
        {
            if (++_frames == 7) Target!.SetActive(true);
        }
    }

    [Fact]
    public void A_hidden_object_and_its_children_start_when_first_shown()
    {
        var w = new TestWorld();
        var panel = new GameObject("Panel");
        panel.SetActive(false);
        panel.AddComponent<Probe>();
        var button = new GameObject("Button");
        button.AddComponent<Probe>();
        button.SetParent(panel);
        var clone = w.Clone(panel);
        w.Add("Revealer").AddComponent(new Revealer { Target = clone });
        int mark = 0;
        w.Frames(5);
        Assert.Empty(w.Recorder.Since(ref mark));

        // Shown by a frame call: created in the same frame, first frame call in the next.
        w.Frames(2);
        Assert.Equal(["Panel(Clone): start", "Button: start"], w.Recorder.Since(ref mark));
        w.Step();
        Assert.Equal(["Panel(Clone): update", "Button: update"], w.Recorder.Since(ref mark));

        // Hidden again and shown from outside a frame: no second creation call.
        clone.SetActive(false);
        w.Step();
        Assert.Empty(w.Recorder.Since(ref mark));
        clone.SetActive(true);
        w.Step();
        Assert.Equal(["Panel(Clone): update", "Button: update"], w.Recorder.Since(ref mark));
    }

    [Fact]
    public void A_clone_made_between_frames_starts_at_the_beginning_of_the_next_frame()
    {
        var w = new TestWorld();
        w.Add<Probe>("Old");
        w.Step();
        w.Add<Probe>("New");
        int mark = w.Events.Count;
        w.Step();
        Assert.Equal(["New: start", "Old: update", "New: update"], w.Recorder.Since(ref mark));
    }
}
