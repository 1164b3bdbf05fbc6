/*
 * Checks what a scene change removes, what it keeps and when it happens. Build registers two
 * scenes, Menu and Play, in a fresh TestWorld, and each test loads them from outside a frame or
 * from a component's Update. Keeper marks its own tree to survive and asks for Play in its third
 * frame; the tests then compare lookups by name and tag, the recorded events and the routine's
 * step count before and after the frame's end.
 */
using System.Numerics;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

public class SceneTests
{
    /// <summary>Lives through scene changes; counts its routine's steps; asks for "Play" in its third frame.</summary>
    private sealed class Keeper : Component
    {
        public int Steps;
        public bool TitleSeenAfterAsking;
        private int _frames;

        protected internal override void Start()
        {
            Engine.DontDestroyOnLoad(gameObject.Children[0]); // marking a child keeps the whole tree
            StartRoutine(Count());
        }

        protected internal override void Update()
        {
            if (++_frames != 3) return;
            // Only asks for the change: Title belongs to the running scene and can still be found
            // until the frame ends.
            Engine.LoadScene("Play");
            TitleSeenAfterAsking = Find("Title").Exists();
        }

        private IEnumerator<float> Count()
        {
            while (true)
            {
                yield return 0;
                Steps++;
            }
        }
    }

    /// <summary>
    /// Registers the scenes without loading one. Manage and Title both get an area and neither is
    /// moved, so they touch, and the first test can see that contact end when Title is removed.
    /// </summary>
    private static TestWorld Build()
    {
        var w = new TestWorld();
        w.Engine.RegisterScene("Menu", e =>
        {
            var manage = e.CreateObject("Manage");
            manage.Tag = "Shared";
            // Keeper marks Manage through this child, and its Start would fail without one.
            e.CreateObject("ManageChild", manage);
            manage.AddComponent(new BoxArea());
            manage.AddComponent<Probe>().SkipStay = true;
            manage.AddComponent<Keeper>();
            var title = e.CreateObject("Title");
            title.Tag = "Shared";
            title.AddComponent(new BoxArea());
        });
        w.Engine.RegisterScene("Play", e =>
        {
            // Only these two enemies are tagged and only the third has a Probe, so the search by
            // tag finds two of the three and the recorded events come from the other.
            for (int i = 0; i < 2; i++) e.CreateObject("Enemy").Tag = "Shared";
            e.CreateObject("Enemy").AddComponent<Probe>();
        });
        return w;
    }

    [Fact]
    public void A_loaded_scene_replaces_the_running_one_at_the_end_of_the_frame_and_survivors_move_on()
    {
        var w = Build();
        w.Engine.LoadSceneNow("Menu");
        var manage = w.Find("Manage")!;
        w.Frames(3, 0.02f);
        var keeper = manage.GetComponent<Keeper>()!;
        Assert.True(keeper.TitleSeenAfterAsking);
        Assert.Equal("Play", w.Engine.ActiveSceneName);
        Assert.Null(w.Find("Title"));
        Assert.Same(manage, w.Find("Manage"));
        Assert.NotNull(w.Find("ManageChild"));
        var shared = new List<GameObject>();
        w.Engine.FindAllWithTag("Shared", shared);
        Assert.Equal(["Manage", "Enemy", "Enemy"], shared.Select(o => o.Name));
        Assert.Same(shared[^1], w.Engine.FindLastWithTag("Shared"));
        Assert.Same(shared[1], w.Find("Enemy")); // the oldest of that name

        int steps = keeper.Steps;
        int mark = w.Events.Count;
        w.Step(0.02f);
        // The survivor's routine goes on; its contact with the removed title ends; the new scene starts.
        Assert.Equal(steps + 1, keeper.Steps);
        Assert.Equal(["Enemy: start", "Manage: end Title", "Manage: update", "Enemy: update"], w.Recorder.Since(ref mark));

        // Loading the same scene again makes it anew.
        var oldEnemy = w.Find("Enemy");
        w.Engine.LoadScene("Play");
        w.Step(0.02f);
        Assert.False(oldEnemy.Exists());
        Assert.NotSame(oldEnemy, w.Find("Enemy"));
        Assert.Equal(5, w.Engine.Objects.Count); // Manage, its child and the three new ones
    }

    [Fact]
    public void A_name_looked_up_again_and_again_follows_renames_removals_and_scene_changes()
    {
        var w = Build();
        w.Engine.LoadSceneNow("Menu");
        const string name = "Looked"; // the very same text every time, as a creation call has it
        Assert.Null(w.Find(name));
        var a = w.Add(name);
        // No frame runs between the steps from here to the scene change, so each lookup must
        // follow a rename, an addition or a removal at once.
        Assert.Same(a, w.Find(name));
        a.Name = "Other";
        Assert.Null(w.Find(name));
        var b = w.Add(name);
        Assert.Same(b, w.Find(name));
        a.Name = name; // the older one goes first
        Assert.Same(a, w.Find(name));
        w.Engine.Destroy(a);
        Assert.Same(b, w.Find(name));
        w.Engine.LoadScene("Play");
        w.Step(0.02f);
        Assert.Null(w.Find(name));
        var c = w.Add(name);
        Assert.Same(c, w.Find(name));
    }

    private sealed class SceneJumper : Component
    {
        protected internal override void Update() => Engine.LoadSceneNow("Play");
    }

    /// <summary>
    /// Jumper asks for the new scene in its Update, yet Later still gets its own update in that
    /// frame and is gone once the frame is over, which shows that the change was put off.
    /// </summary>
    [Fact]
    public void A_scene_built_at_once_from_inside_a_frame_waits_for_the_frames_end()
    {
        var w = Build();
        w.Add<SceneJumper>("Jumper");
        w.Add<Probe>("Later");
        w.Step();
        Assert.Contains("Later: update", w.Events);
        Assert.Null(w.Find("Later"));
        Assert.Equal("Play", w.Engine.ActiveSceneName);
    }

    [Fact]
    public void An_unknown_scene_is_named_in_the_error()
    {
        var w = Build();
        // The error comes from the call itself, with no frame stepped, so the caller learns of the
        // wrong name where it was given.
        var e = Assert.Throws<SceneDataException>(() => w.Engine.LoadScene("Plya"));
        Assert.Contains("'Plya'", e.Message);
    }
}
