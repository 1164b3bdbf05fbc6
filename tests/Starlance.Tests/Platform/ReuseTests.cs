/*
 * Takes clones of templates marked ReuseClones through their lives: clone, step, change, destroy,
 * let frames pass, clone again. A destroyed clone is removed at the end of its frame and can be
 * refilled only after a later physics step has told its contact ends, so most tests run two frames
 * between Destroy and the next Clone. The small components here carry the state a refill has to
 * reset, and TestWorld collects their calls as event lines to compare. The largest tests play
 * whole scenes with reuse off and on and ask for the same result.
 */
using System.Numerics;
using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Tests.Platform;

/// <summary>
/// Removed clones of a template marked for reuse are refilled by its next clones: the same objects,
/// made new in every way a component can see.
/// </summary>
public class ReuseTests
{
    /// <summary>A shot with every kind of field, working state of each kind, a routine and a delayed call.</summary>
    private sealed class Shot : Component
    {
        /// <summary>
        /// Fields without NonCloned take the template's value at each refill. Those marked
        /// NonCloned go back to what a new Shot has: Speed becomes 7 again, Working 5.
        /// </summary>
        public float Speed = 1;
        public GameObject? Tip;
        public Shot? TipShot;
        public GameObject? Effect;
        public GameObject?[] Parts = [];
        public int[] Numbers = [];
        public string Label = "";
        /// <summary>
        /// Private but still cloned: the template's 0 wipes the hits of the old life.
        /// </summary>
        private int _hits;
        [NonCloned] public int Started;
        [NonCloned] public int Ticks;
        [NonCloned] public float Working = 5;
        [NonCloned] private readonly List<GameObject> _seen = new();
        /// <summary>
        /// The exception among the working state: a delegate on the component's own method outlives
        /// a refill, so the ??= in Start makes it once per object and not once per life.
        /// </summary>
        [NonCloned] private Action? _tick;
        /// <summary>
        /// Receives a delegate that is not bound to this component. Unlike _tick it must be null
        /// after a refill.
        /// </summary>
        [NonCloned] public Action? Foreign;

        public int Hits => _hits;
        public int Seen => _seen.Count;
        public Action? TickDelegate => _tick;

        protected internal override void Start()
        {
            Started++;
            _tick ??= Tick;
            // The Shot on the tip has no effect and so starts no routine, which leaves one ticking
            // routine per clone.
            if (Effect is not null) StartRoutine(Ticking());
        }

        private IEnumerator<float> Ticking()
        {
            while (true)
            {
                yield return 0.05f;
                Tick();
            }
        }

        private void Tick()
        {
            Ticks++;
            TestWorld.Record(this, "tick");
        }

        /// <summary>
        /// Changes state of each kind, writing into the arrays as well as the fields, so that a
        /// refill has to restore the contents too. Start must have run before, since _tick is null
        /// until then, and Numbers and Parts must not be empty.
        /// </summary>
        public void Live()
        {
            _hits += 3;
            Working = 99;
            _seen.Add(gameObject);
            Numbers[0] = 42;
            Parts[0] = null;
            Label = "changed";
            Foreign = () => { };
            // Leaves a delayed call pending, which must not go off in the next life of this
            // object.
            After(0.5f, _tick!);
        }

        protected internal override void OnContactBegin(GameObject other) => TestWorld.Record(this, "begin " + other.Name);
        protected internal override void OnContactEnd(GameObject other) => TestWorld.Record(this, "end " + other.Name);
    }

    /// <summary>
    /// Builds a template whose references point both into itself and out of it. A clone must turn
    /// the inner ones into its own parts and keep the outer ones: Parts = [tip, effect, t] becomes
    /// the clone's tip, the same effect and the clone itself.
    /// </summary>
    private static GameObject ShotTemplate(GameObject effect)
    {
        var t = new GameObject("Shot") { Tag = "Shot", ReuseClones = true };
        t.LocalScale = new Vector3(2, 2, 1);
        var tip = new GameObject("Tip") { Tag = "Tip" };
        tip.SetParent(t, keepWorld: false);
        tip.LocalPosition = new Vector3(0, 0.5f, 0);
        var tipShot = tip.AddComponent(new Shot { Label = "tip" });
        t.AddComponent(new CircleArea { Radius = 0.2f });
        t.AddComponent(new Shot
        {
            Speed = 7, Tip = tip, TipShot = tipShot, Effect = effect, Parts = [tip, effect, t], Numbers = [1, 2, 3], Label = "shot",
        });
        return t;
    }

    /// <summary>
    /// The effect and the template are made with new and not added to the world, so a list of the
    /// world's objects holds neither of them.
    /// </summary>
    private static (TestWorld w, GameObject template, GameObject effect) World()
    {
        var w = new TestWorld();
        var effect = new GameObject("Effect");
        return (w, ShotTemplate(effect), effect);
    }

    [Fact]
    public void A_reused_clone_is_made_new_from_the_template_in_every_field_and_placement()
    {
        var (w, template, effect) = World();
        var first = w.Clone(template, new Vector3(1, 1, 0));
        // Runs Start, which makes the _tick delegate that is compared at the end.
        w.Step();
        var s1 = first.GetComponent<Shot>()!;
        var numbers1 = s1.Numbers;
        var tick1 = s1.TickDelegate;
        var tip1 = first.FindChild("Tip")!;
        // A life that changes everything it can.
        s1.Live();
        first.Name = "Renamed";
        first.Tag = "Other";
        first.LocalScale = Vector3.One;
        first.SetActive(false);
        tip1.LocalPosition = Vector3.Zero;
        first.GetComponent<CircleArea>()!.AreaEnabled = false;
        // Read as a number now, because first and again turn out to be one object and its Id
        // changes at the refill.
        long oldId = first.Id;
        w.Engine.Destroy(first);
        // The first frame removes the clone at its end, the second one's physics step settles its
        // contacts. With fewer frames the next Clone would make a new copy.
        w.Frames(2);
        // Takes a number between the two lives, so the refilled clone has to get a fresh one above
        // it, as a newly made clone would.
        var other = w.Add("Newer");

        var again = w.Clone(template, new Vector3(-2, 3, 0), new Vector3(0, 0, 90));
        Assert.Same(first, again); // the removed clone is refilled
        var s = again.GetComponent<Shot>()!;
        var tip = again.FindChild("Tip")!;
        Assert.Same(tip1, tip);
        Assert.True(again.Id > other.Id && again.Id > oldId);
        Assert.True(tip.Id > again.Id);
        Assert.Equal(("Shot(Clone)", "Shot", new Vector3(2, 2, 1), true), (again.Name, again.Tag, again.LocalScale, again.ActiveSelf));
        Assert.Equal((new Vector3(-2, 3, 0), 90f), (again.Position, again.Heading));
        Assert.Equal(("Tip", "Tip", new Vector3(0, 0.5f, 0)), (tip.Name, tip.Tag, tip.LocalPosition));
        Assert.Same(again, tip.Parent);
        Assert.Single(again.Children);
        Assert.True(again.GetComponent<CircleArea>()!.AreaEnabled);
        Assert.True(again.Exists());

        // Fields from the template again, references into the clone, working state as a new one has it.
        Assert.Equal((7f, "shot", 0, 0, 5f, 0), (s.Speed, s.Label, s.Hits, s.Ticks, s.Working, s.Seen));
        Assert.Equal(0, s.Started); // its creation call is still to come, in this frame
        Assert.Null(s.Foreign);
        Assert.Same(tip, s.Tip);
        Assert.Same(tip.GetComponent<Shot>(), s.TipShot);
        Assert.Same(effect, s.Effect);
        Assert.Equal([tip, effect, again], s.Parts);
        Assert.Equal([1, 2, 3], s.Numbers);
        Assert.Same(numbers1, s.Numbers); // refilled, not made again
        // Live wrote 42 into Numbers[0] and null into Parts[0] of the clone. Arrays shared with
        // the template would show it here.
        Assert.Equal([1, 2, 3], template.GetComponent<Shot>()!.Numbers);
        Assert.Same(template.Children[0], template.GetComponent<Shot>()!.Parts[0]);

        // Look-ups by name and tag see the new clone, not the old name or tag.
        Assert.Same(again, w.Find("Shot(Clone)"));
        Assert.Null(w.Find("Renamed"));
        var found = new List<GameObject>();
        w.Engine.FindAllWithTag("Shot", found);
        Assert.Equal([again], found);
        // The list still holds the clone from the call before, so it ends up empty only if the
        // search clears it first.
        w.Engine.FindAllWithTag("Other", found);
        Assert.Empty(found);

        w.Step();
        Assert.Equal(1, s.Started);
        Assert.Same(tick1, s.TickDelegate); // its own cached method: the very same call
    }

    [Fact]
    public void Clones_kept_ready_stay_out_of_the_scene_until_taken_and_are_then_made_new()
    {
        var (w, template, _) = World();
        var before = w.AddBox("Before", Vector3.Zero, new Vector2(2, 2), "Wall"); // where kept clones would sit
        w.Engine.KeepClonesReady(template, 3);
        w.Engine.KeepClonesReady(template, 2); // already ready: nothing more is made
        w.Engine.KeepClonesReady(new GameObject("Once"), 3); // not reused: nothing kept
        var after = w.Add("After");
        var pool = w.Engine.ClonePool;
        // Ready counts the clones waiting, Made those a Clone call had to build, Prepared those
        // built ahead.
        Assert.Equal((3, 0L, 3), (pool.Ready, pool.Made, (int)pool.Prepared));
        Assert.Equal(before.Id + 1, after.Id); // no object numbers taken
        Assert.Equal(["Before", "After"], w.Engine.Objects.Select(o => o.Name));
        w.Frames(10);
        Assert.Empty(w.Events); // no creation calls, no routines, no contacts

        var clones = Enumerable.Range(0, 4).Select(i => w.Clone(template, new Vector3(i, 0, 0))).ToList();
        Assert.Equal((3L, 1L), (pool.Reused, pool.Made)); // the fourth is made new
        w.Step();
        foreach (var c in clones)
        {
            var s = c.GetComponent<Shot>()!;
            var tip = c.FindChild("Tip")!;
            // Started is 1 and not more: waiting ran no creation call, being taken led to just
            // one.
            Assert.Equal((1, 7f, "shot"), (s.Started, s.Speed, s.Label));
            Assert.Same(tip, s.Tip);
            Assert.Equal([tip, s.Effect, c], s.Parts);
            // The kept clones were built before "After" was added, yet their numbers are higher,
            // because a clone is numbered when it is taken.
            Assert.True(c.Id > after.Id && tip.Id > c.Id);
        }
    }

    /// <summary>Goes off a moment after its creation call, through a delegate its constructor made.</summary>
    private sealed class Fuse : Component
    {
        /// <summary>
        /// Bound to this very instance by the constructor. If a refill copied the template's
        /// delegate instead, the template would go off in place of the clone.
        /// </summary>
        [NonCloned] private readonly Action _pop;

        public Fuse() => _pop = Pop;

        public Action PopDelegate => _pop;

        protected internal override void Start() => After(0.05f, _pop);

        private void Pop()
        {
            // The number in the line tells apart the lives of one and the same object.
            TestWorld.Record(this, $"pop {gameObject.Id}");
            Destroy(gameObject);
        }
    }

    [Fact]
    public void Every_removed_clone_is_kept_so_a_scene_that_comes_back_to_its_peak_makes_none()
    {
        // Far more than a scene of the game has alive: the kept clones follow the peak, with no cap.
        const int Peak = 6000;
        var w = new TestWorld();
        var template = new GameObject("Dot") { ReuseClones = true };
        template.AddComponent<BoxArea>();
        var pool = w.Engine.ClonePool;
        for (int round = 0; round < 3; round++)
        {
            var clones = Enumerable.Range(0, Peak).Select(_ => w.Clone(template)).ToList();
            foreach (var c in clones) w.Engine.Destroy(c);
            w.Frames(2); // removed, then one physics step for the contact ends
        }
        // Round one makes 6000 clones, rounds two and three take 6000 each from the kept ones:
        // 6000 made, 12,000 reused, and all 6000 waiting again at the end.
        Assert.Equal((Peak, (long)Peak, 2L * Peak), (pool.ReadyOf(template), pool.Made, pool.Reused));
    }

    [Fact]
    public void A_delegate_made_by_the_constructor_stays_the_clones_own_through_every_refill()
    {
        var w = new TestWorld();
        var template = new GameObject("Fuse") { ReuseClones = true };
        template.AddComponent(new Fuse());
        w.Engine.KeepClonesReady(template, 1);
        var pool = w.Engine.ClonePool;
        var lives = new List<(GameObject Clone, Fuse Fuse, long Id)>();
        for (int i = 0; i < 3; i++)
        {
            var clone = w.Clone(template);
            // The Id is stored as it is now; all three entries hold the same clone, whose Id moves
            // on with each refill.
            lives.Add((clone, clone.GetComponent<Fuse>()!, clone.Id));
            // Must cover the 0.05 s fuse, the removal and the physics step after it, or the next
            // round would have to make a new clone.
            w.Frames(12); // it goes off and is removed; its clone waits for the next
        }
        Assert.Equal((3L, 0L), (pool.Reused, pool.Made)); // the one kept ready, refilled twice
        Assert.All(lives, l => Assert.Same(lives[0].Clone, l.Clone));
        var fuse = lives[0].Fuse;
        Assert.Same(fuse, fuse.PopDelegate.Target); // never the template's
        Assert.Same(template.GetComponent<Fuse>(), template.GetComponent<Fuse>()!.PopDelegate.Target);
        Assert.Equal(lives.Select(l => $"Fuse(Clone): pop {l.Id}"), w.Events); // each life goes off once, as itself
    }

    [Fact]
    public void Two_live_clones_made_from_removed_ones_share_no_arrays()
    {
        var (w, template, _) = World();
        var a = w.Clone(template);
        var b = w.Clone(template);
        w.Step();
        w.Engine.Destroy(a);
        w.Engine.Destroy(b);
        w.Frames(2);
        // Both removed clones are ready by now, so c and d come from a and b, and each must keep
        // to its own arrays.
        var c = w.Clone(template).GetComponent<Shot>()!;
        var d = w.Clone(template).GetComponent<Shot>()!;
        Assert.NotSame(c.Numbers, d.Numbers);
        Assert.NotSame(c.Parts, d.Parts);
        c.Numbers[1] = 0;
        Assert.Equal([1, 2, 3], d.Numbers);
        Assert.NotSame(c.Tip, d.Tip);
    }

    [Fact]
    public void An_array_the_component_replaced_is_left_alone_and_the_field_gets_a_new_one()
    {
        var (w, template, _) = World();
        var a = w.Clone(template);
        w.Step();
        var mine = new[] { 9, 9, 9 };
        // Somebody else may hold this array, so a refill that wrote the template's 1, 2, 3 into it
        // would change data that is not the clone's.
        a.GetComponent<Shot>()!.Numbers = mine;
        w.Engine.Destroy(a);
        w.Frames(2);
        var s = w.Clone(template).GetComponent<Shot>()!;
        Assert.Equal([9, 9, 9], mine);
        Assert.NotSame(mine, s.Numbers);
        Assert.Equal([1, 2, 3], s.Numbers);
    }

    [Fact]
    public void A_handle_names_its_clone_until_the_clone_is_refilled_and_never_the_new_one()
    {
        var (w, template, _) = World();
        var a = w.Clone(template);
        // The conversion ties the handle to the clone's present life, not just to the object,
        // which later serves another clone.
        ObjectHandle handle = a;
        w.Step();
        Assert.Same(a, handle.Object);
        Assert.True(handle.Exists);

        w.Engine.Destroy(a);
        // One step only: the clone is removed but cannot be refilled yet. The second step below
        // makes it ready.
        w.Step();
        // Removed and waiting to be refilled: the handle reads as a plain reference would.
        Assert.Same(a, handle.Object);
        Assert.False(handle.Exists);

        w.Step();
        var b = w.Clone(template);
        Assert.Same(a, b); // the same objects, a new clone
        Assert.True(a.Exists()); // what a plain reference kept from before would wrongly see
        Assert.Null(handle.Object);
        Assert.False(handle.Exists);
        Assert.Same(b, new ObjectHandle(b).Object);

        // Destroying through the old handle reaches nothing.
        if (handle.Object is { } stale) w.Engine.Destroy(stale);
        w.Frames(3);
        Assert.True(b.Exists());
        // A handle that was never given an object reads as null and does not throw.
        Assert.Null(default(ObjectHandle).Object);
    }

    [Fact]
    public void No_routine_or_delayed_call_of_the_old_life_comes_back()
    {
        var (w, template, _) = World();
        var a = w.Clone(template);
        w.Step();
        a.GetComponent<Shot>()!.Live(); // a delayed tick in 0.5 s
        w.Run(0.2f);
        int ticks = w.Events.Count(e => e == "Shot(Clone): tick");
        // Four waits of 0.05 s fit into 0.2 s; asking for three leaves room for how they fall on
        // the frames. It proves that the old routine was running before the clone was destroyed.
        Assert.True(ticks >= 3);
        // Destroyed in the routine phase: its routine has run this frame and waits for the next.
        w.Engine.Destroy(a);
        w.Frames(2);
        var b = w.Clone(template);
        Assert.Same(a, b);
        w.Events.Clear();
        // Two and a half periods: two ticks are due, and the spare half keeps a small shift in
        // time from adding or losing one. An old routine still running would raise the count.
        w.Run(0.05f * 2.5f);
        // One routine of the new life, ticking every 0.05 s; the old one and the delayed call are gone.
        Assert.Equal(2, w.Events.Count(e => e == "Shot(Clone): tick"));
        w.Events.Clear();
        // Ten ticks are due in 0.5 s. The old delayed tick, set for 0.5 s after Live, would fall
        // into this stretch and make eleven.
        w.Run(0.5f);
        Assert.Equal(10, w.Events.Count(e => e == "Shot(Clone): tick"));
        Assert.Equal(0, b.GetComponent<Shot>()!.Hits);
    }

    [Fact]
    public void Contacts_of_the_old_life_end_for_the_partner_and_the_new_life_begins_afresh()
    {
        var (w, template, _) = World();
        var wall = w.AddCircle("Wall", Vector3.Zero, 0.5f);
        wall.AddComponent<Probe>().SkipStay = true;
        var a = w.Clone(template, Vector3.Zero);
        w.Step(0.02f);
        Assert.Contains("Wall: begin Shot(Clone)", w.Events);
        w.Engine.Destroy(a);
        w.Events.Clear();
        w.Step(0.02f); // removed at the end of this frame
        var b = w.Clone(template, Vector3.Zero);
        Assert.NotSame(a, b); // no step has finished since the removal: a new copy
        // Destroyed before any step has seen it in contact, so the wall must hear neither a begin
        // nor an end for it.
        w.Engine.Destroy(b);
        w.Step(0.02f); // the old life's end reaches the wall
        // The wall's update lines are dropped. One end must remain, although b stood at the same
        // place when it was told.
        Assert.Equal(["Wall: end Shot(Clone)"], w.Events.Where(e => e.StartsWith("Wall") && !e.EndsWith("update")).ToList());
        w.Step(0.02f); // b's begin was never reported: nothing to end
        w.Events.Clear();

        var c = w.Clone(template, Vector3.Zero);
        // Both removed clones are ready now, and which of them is taken is left open.
        Assert.True(ReferenceEquals(c, a) || ReferenceEquals(c, b));
        w.Step(0.02f);
        w.Step(0.02f);
        // Two steps, but one begin for each side and no end: the refilled clone enters the contact
        // once and brings nothing along from before.
        Assert.Equal(["Wall: begin Shot(Clone)", "Shot(Clone): begin Wall"],
            w.Events.Where(e => e.Contains("begin") || e.Contains("end")).ToList());
    }

    [Fact]
    public void A_clone_that_lost_a_part_or_a_template_that_changed_makes_a_new_copy()
    {
        var (w, template, _) = World();
        var a = w.Clone(template);
        w.Step();
        var tip = a.FindChild("Tip")!;
        // The tip now stands in the scene in its own right. Refilling the old clone would pull it
        // back out, so that clone has to be given up.
        tip.SetParent(null); // lives on by itself
        w.Engine.Destroy(a);
        w.Frames(2);
        Assert.NotSame(a, w.Clone(template));
        Assert.True(tip.Exists());

        var b = w.Clone(template);
        w.Step();
        w.Engine.Destroy(b);
        w.Frames(2);
        // The waiting clone was built without a Probe, so refilling it would no longer match the
        // template.
        template.AddComponent(new Probe());
        var c = w.Clone(template);
        Assert.NotSame(b, c);
        Assert.NotNull(c.GetComponent<Probe>());
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("tip removed first")]
    [InlineData("component added")]
    [InlineData("child added")]
    public void A_clone_is_refilled_with_its_template_s_children_and_components_whatever_its_life_did_to_them(string life)
    {
        var (w, template, _) = World();
        var a = w.Clone(template);
        w.Step();
        var tip = a.FindChild("Tip")!;
        switch (life)
        {
            case "tip removed first":
                // Unlike a tip that was detached and lives on, a destroyed one is free, so the
                // refill brings back the same tip object.
                w.Engine.Destroy(tip);
                w.Step();
                break;
            case "component added":
                a.AddComponent(new Probe());
                break;
            case "child added":
                // The rider goes down with the clone and must not turn up as a child of the next
                // one.
                w.Add("Rider").SetParent(a, keepWorld: false);
                break;
        }
        w.Engine.Destroy(a);
        w.Frames(2);

        var again = w.Clone(template);
        Assert.Same(a, again);
        Assert.Equal([tip], again.Children);
        Assert.Same(again, tip.Parent);
        // Compares the types in order, so an added Probe left behind, a lost component or a
        // changed order would show.
        Assert.Equal(template.Components.Select(c => c.GetType()), again.Components.Select(c => c.GetType()));
        Assert.Equal(template.Children[0].Components.Select(c => c.GetType()), tip.Components.Select(c => c.GetType()));
        w.Step();
        Assert.True(tip.Exists());
        // The tip is made new along with its parent: its count went back to 0, then its creation
        // call came once.
        Assert.Equal(1, tip.GetComponent<Shot>()!.Started);
    }

    [Fact]
    public void Clones_of_templates_not_marked_are_always_new()
    {
        var (w, template, _) = World();
        // World() marks the template, so the mark is taken off before the first clone is made.
        template.ReuseClones = false;
        var a = w.Clone(template);
        w.Step();
        w.Engine.Destroy(a);
        // One frame more than a refill needs, so a new copy cannot be down to the old one not
        // being ready.
        w.Frames(3);
        Assert.NotSame(a, w.Clone(template));
    }

    /// <summary>Fires a shot every frame; shots fly up, end on the wall and leave an effect that removes itself.</summary>
    private sealed class Gun : Component
    {
        public GameObject? Shot;
        [NonCloned] private float _x;

        protected internal override void Update()
        {
            // Sweeps the muzzle in steps of 0.37 until it is past 3, then starts again at -3. No
            // random numbers are drawn, so the runs with and without reuse fire the same shots.
            _x = _x > 3 ? -3 : _x + 0.37f;
            Instantiate(Shot!, new Vector3(_x, -6, 0));
        }
    }

    private sealed class Flying : Component
    {
        public float Speed = 12;
        public GameObject? Fire;

        protected internal override void Update()
        {
            var p = gameObject.Position;
            p.Y += Speed * DeltaTime;
            gameObject.Position = p;
            // Shots that meet no wall end here; otherwise their number would grow without limit
            // and the frames would never become steady.
            if (p.Y > 8) Destroy(gameObject);
        }

        protected internal override void OnContactBegin(GameObject other)
        {
            // A shot that touches two walls in one step may be called twice; without this check it
            // would leave two effects.
            if (gameObject.IsDestroyed) return;
            var fx = Instantiate(Fire!, gameObject.Position);
            // Set before the effect's creation call, which reads it to time its end: 0.1 s here in
            // place of the template's 1 s.
            fx.GetComponent<Fading>()!.Seconds = 0.1f;
            Destroy(gameObject);
        }
    }

    private sealed class Fading : Component
    {
        public float Seconds = 1;
        [NonCloned] private Action? _gone;

        protected internal override void Start()
        {
            // Kept in the field so that a refilled effect makes no new delegate, as the steady
            // frames may allocate nothing.
            _gone ??= Gone;
            After(Seconds, _gone);
        }

        private void Gone() => Destroy(gameObject);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_contact_of_a_removed_clone_ends_for_its_partner_and_never_reaches_the_clone_refilled_from_it(bool reuse)
    {
        var w = new TestWorld();
        w.Engine.ReuseEnabled = reuse;
        var template = new GameObject("Bolt") { Tag = "Shot", ReuseClones = true };
        template.AddComponent(new CircleArea { Radius = 0.2f });
        template.AddComponent(new Probe { SkipStay = true });
        w.AddBox("Target", Vector3.Zero, new Vector2(1, 1)).AddComponent(new Probe { SkipStay = true });
        var first = w.Clone(template, Vector3.Zero);
        w.Step(Engine.FixedStep); // in contact
        w.Engine.Destroy(first);
        // A frame of no length still removes destroyed objects at its end but runs no physics
        // step, so the contact's end stays untold.
        w.Step(0); // removed, with no step in between
        var early = w.Clone(template, new Vector3(4, 4, 0));
        Assert.NotSame(first, early); // the contact's end is not told yet: the removed clone waits
        w.Events.Clear();
        w.Step(Engine.FixedStep);
        Assert.Equal(["Target: end Bolt(Clone)"], Contacts(w));

        var late = w.Clone(template, new Vector3(-4, 4, 0));
        // Whether the object is the same is the one thing that may differ between the two cases;
        // the event lines must be equal.
        Assert.Equal(reuse, ReferenceEquals(first, late));
        w.Events.Clear();
        w.Step(Engine.FixedStep);
        // The clone stands away from the target, so any begin or end here could only come from the
        // contact of the old life.
        Assert.Empty(Contacts(w));

        static IEnumerable<string> Contacts(TestWorld w) => w.Events.Where(l => l.Contains(" begin ") || l.Contains(" end "));
    }

    /// <summary>
    /// Builds the scene the same way for both modes, with the switch set before the gun can fire.
    /// The shot and the spark are both marked for reuse, so each hit takes one clone and gives back
    /// another.
    /// </summary>
    private static (TestWorld w, Gun gun) Firing(bool reuse)
    {
        var w = new TestWorld();
        w.Engine.ReuseEnabled = reuse;
        var fx = new GameObject("Spark") { ReuseClones = true };
        fx.AddComponent(new Fading());
        fx.AddComponent(new SpriteRenderer { Sprite = "spark" });
        var shot = new GameObject("Bolt") { Tag = "Shot", ReuseClones = true };
        shot.AddComponent(new BoxArea { Size = new Vector2(0.2f, 0.6f), Continuous = true });
        shot.AddComponent(new Flying { Fire = fx });
        shot.AddComponent(new SpriteRenderer { Sprite = "bolt" });
        // Six walls from x = -3 to 3 at heights 2, 3, 4, 2, 3, 4. The gaps of 0.3 let some of the
        // 0.2 wide shots through, so both ways for a shot to end occur.
        for (int i = 0; i < 6; i++) w.AddBox("Wall" + i, new Vector3(-3 + i * 1.2f, 2 + (i % 3), 0), new Vector2(0.9f, 0.3f), "Wall");
        var gun = w.Add<Gun>("Gun");
        gun.Shot = shot;
        return (w, gun);
    }

    [Fact]
    public void A_game_with_reuse_plays_exactly_as_one_without_and_its_steady_frames_allocate_nothing()
    {
        static List<string> Play(bool reuse, out long bytes, out long reused)
        {
            var (w, _) = Firing(reuse);
            var lines = new List<string>();
            // Each line holds the object's number and the lines follow the engine's order, so a
            // refilled clone must get the same number and place in the list as a new one.
            void Snapshot() => lines.AddRange(w.Engine.Objects.Select(o => $"{w.Engine.FrameCount} {o.Id} {o.Name} {o.Position.X:0.###} {o.Position.Y:0.###}"));
            // Warms up first: the clones made on the way to the scene's peak would otherwise count
            // as allocations of the steady frames.
            for (int i = 0; i < 200; i++) { w.Step(); Snapshot(); }
            // No snapshot is taken in these frames, because its strings would be counted; the one
            // after them shows whether the runs drifted apart meanwhile.
            bytes = AllocationTests.SteadyBytes(() => { for (int i = 0; i < 200; i++) w.Step(); });
            Snapshot();
            reused = w.Engine.ClonePool.Reused;
            return lines;
        }
        var fresh = Play(false, out _, out long none);
        var reusing = Play(true, out long bytes, out long reused);
        Assert.Equal(0, none);
        Assert.True(reused > 300, $"{reused} clones reused");
        Assert.Equal(fresh, reusing);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(0, true)]
    public void The_game_plays_the_same_with_reuse_and_without(int level, bool endless)
    {
        static (string Summary, long Reused, long Prepared) Play(int level, bool endless, bool reuse)
        {
            // The fixed seed and autoplay let two runs be compared with no input. An endless run
            // has no level, so Level is null there.
            var options = new GameOptions
            {
                Headless = true, Level = endless ? null : level, Endless = endless, Autoplay = true, Invulnerable = true,
                Seed = 3, Seconds = endless ? 90 : 300,
            };
            var host = new GameHost(options, SettingsStore.InMemory(), new GameLog());
            // Has to come before the first frame: with reuse off, no clones may be kept ready at
            // the start either, and Prepared must stay 0.
            host.Engine.ReuseEnabled = reuse;
            var positions = new System.Text.StringBuilder();
            while (!host.Finished)
            {
                host.Frame(1f / 60f);
                host.Engine.Audio.Clear();
                // Positions sampled along the way catch runs that drift apart and still end with
                // the same score.
                if (host.Engine.FrameCount % 97 == 0)
                    foreach (var o in host.Engine.Objects)
                        positions.Append($"{o.Id} {o.Name} {o.Position.X:0.###},{o.Position.Y:0.###};");
            }
            var m = host.Manage!;
            var pool = host.Engine.ClonePool;
            // Shots and their effects flown as records reuse their handles and views as clones are reused.
            long reused = pool.Reused + host.Engine.Shots.Reused;
            return ($"{host.Outcome} {m.Score} {host.Engine.FrameCount} {host.Stats.DamageTaken} {host.Engine.ComponentErrors} {positions}", reused, pool.Prepared);
        }
        var fresh = Play(level, endless, reuse: false);
        var reusing = Play(level, endless, reuse: true);
        // With the switch off nothing is reused or prepared, so the first run is a true yardstick
        // for the second.
        Assert.Equal((0L, 0L), (fresh.Reused, fresh.Prepared));
        Assert.True(reusing.Reused > 100, $"{reusing.Reused} clones reused");
        Assert.True(reusing.Prepared > 100, $"{reusing.Prepared} clones kept ready at the start"); // and play is the same
        Assert.Equal(fresh.Summary, reusing.Summary);
    }
}
