/*
 * Checks which contacts the engine reports, to whom and in which step. The first tests place a few
 * areas by hand and compare the texts that Probe writes to the world's Events. The random tests
 * use PairProbe, which writes to a list registered in Engine.Services, and compare it with
 * AllPairs, a plain calculation that reads the objects' present state through Live, the contact
 * filter and Touch. StepAndCheck ties these together: it needs the pairs of the previous step to
 * tell a begin from a stay or an end, so its result has to be passed to the next call.
 */
using System.Numerics;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

public class ContactTests
{
    /// <summary>
    /// The two start 5 apart and the world takes one step, so their start lines are written and
    /// cleared before a test moves anything. Both shapes are 1 across, so either pair touches up to
    /// a distance of 1.
    /// </summary>
    private static (TestWorld w, GameObject a, GameObject b) Pair(bool circles = false)
    {
        var w = new TestWorld();
        var a = circles ? w.AddCircle("A", Vector3.Zero, 0.5f) : w.AddBox("A", Vector3.Zero, Vector2.One);
        a.AddComponent<Probe>();
        var b = circles ? w.AddCircle("B", new Vector3(5, 0, 0), 0.5f) : w.AddBox("B", new Vector3(5, 0, 0), Vector2.One);
        b.AddComponent<Probe>();
        w.Step(0.02f);
        w.Events.Clear();
        return (w, a, b);
    }

    /// <summary>
    /// Reading the lines also empties Events. A test may call this without using the result to drop
    /// the begins it is not interested in, and the next call then returns only what came later.
    /// </summary>
    private static List<string> ContactLines(TestWorld w)
    {
        var r = w.Events.Where(e => !e.EndsWith(": update") && !e.EndsWith(": start")).ToList();
        w.Events.Clear();
        return r;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_parties_hear_begin_then_last_at_every_step_then_end(bool circles)
    {
        var (w, _, b) = Pair(circles);
        b.Position = new Vector3(0.9f, 0, 0);
        w.Step(0.02f);
        Assert.Equal(["A: begin B", "B: begin A"], ContactLines(w));
        // A frame of 0.04 seconds takes two physics steps, where 0.02 takes one, so both parties
        // hear stay twice.
        w.Step(0.04f);
        Assert.Equal(["A: stay B", "B: stay A", "A: stay B", "B: stay A"], ContactLines(w));
        b.Position = new Vector3(1.1f, 0, 0);
        w.Step(0.02f);
        Assert.Equal(["A: end B", "B: end A"], ContactLines(w));
        w.Frames(3, 0.02f);
        Assert.Empty(ContactLines(w));
    }

    [Fact]
    public void An_area_switched_off_ends_its_contacts_and_reports_nothing_until_switched_on()
    {
        var (w, a, b) = Pair();
        b.Position = Vector3.Zero;
        w.Step(0.02f);
        ContactLines(w);
        a.GetComponent<BoxArea>()!.AreaEnabled = false;
        w.Step(0.02f);
        // Unlike an object that is hidden, the owner of a switched-off area still hears the end
        // itself.
        Assert.Equal(["A: end B", "B: end A"], ContactLines(w));
        w.Frames(5, 0.02f);
        Assert.Empty(ContactLines(w));
        a.GetComponent<BoxArea>()!.AreaEnabled = true;
        w.Step(0.02f);
        Assert.Equal(["A: begin B", "B: begin A"], ContactLines(w));
    }

    [Fact]
    public void A_hidden_object_hears_nothing_and_its_partner_hears_the_end()
    {
        var (w, a, b) = Pair();
        b.Position = Vector3.Zero;
        w.Step(0.02f);
        ContactLines(w);
        a.SetActive(false);
        w.Frames(3, 0.02f);
        // Three frames bring one line: the end comes once, and A, being inactive, is not told.
        Assert.Equal(["B: end A"], ContactLines(w));
        a.SetActive(true);
        w.Step(0.02f);
        Assert.Equal(["A: begin B", "B: begin A"], ContactLines(w));
    }

    /// <summary>
    /// The numbers lie just on either side of the limit. A box of 2 scaled by 3 reaches 3 from its
    /// centre and the target 1, so 3.9 touches and 4.1 does not. For the box at (1.9, 1.9) the
    /// nearest corner is (0.9, 0.9), about 1.27 from the circle's centre and so outside its radius
    /// of 1.
    /// </summary>
    [Theory]
    // other shape, x, y, scale x, scale y, touches the box (2 x 2) at the origin / the circle (radius 1) at the origin
    [InlineData("box", 1.9f, 0f, 1f, 1f, true, true)]
    [InlineData("box", 2.1f, 0f, 1f, 1f, false, false)]
    [InlineData("box", 1.9f, 1.9f, 1f, 1f, true, false)] // corner to corner: boxes touch, the circle misses
    [InlineData("box", 3.9f, 0f, 3f, 1f, true, true)]    // scaled to 6 wide
    [InlineData("box", 3.9f, 0f, -3f, 1f, true, true)]   // mirrored, same size
    [InlineData("box", 4.1f, 0f, 3f, 1f, false, false)]
    [InlineData("circle", 1.9f, 0f, 1f, 1f, true, true)]
    [InlineData("circle", 1.5f, 1.5f, 1f, 1f, true, false)] // the box's corner reaches, the circles stay apart
    [InlineData("circle", 1.8f, 1.8f, 1f, 1f, false, false)]
    [InlineData("circle", 2.9f, 0f, 2f, 1f, true, true)]   // radius 2 through the larger scale
    [InlineData("circle", 3.1f, 0f, 2f, 1f, false, false)]
    public void Areas_touch_by_their_shapes_scaled_with_their_objects(string shape, float x, float y, float sx, float sy, bool touchesBox, bool touchesCircle)
    {
        foreach (var (target, expected) in new[] { ("box", touchesBox), ("circle", touchesCircle) })
        {
            var w = new TestWorld();
            var a = target == "box" ? w.AddBox("A", Vector3.Zero, new Vector2(2, 2)) : w.AddCircle("A", Vector3.Zero, 1);
            a.AddComponent<Probe>();
            // Areas are 1 across at scale 1: a box of 2 x 2 or a circle of radius 1.
            var b = shape == "box" ? w.AddBox("B", new Vector3(x, y, 0), new Vector2(2, 2)) : w.AddCircle("B", new Vector3(x, y, 0), 1);
            b.LocalScale = new Vector3(sx, sy, 1);
            w.Step(0.02f);
            Assert.True(expected == w.Events.Contains("A: begin B"), $"{shape} at ({x}, {y}) scaled ({sx}, {sy}) against the {target}");
        }
    }

    [Fact]
    public void An_area_on_a_child_follows_the_parents_placement_and_scale()
    {
        var w = new TestWorld();
        w.AddCircle("A", Vector3.Zero, 0.5f).AddComponent<Probe>();
        var parent = w.Add("Parent", new Vector3(3, 0, 0));
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = w.AddCircle("Child", Vector3.Zero, 0.5f);
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(-0.8f, 0, 0); // world x 1.4, radius 1: reaches A's circle at 1.5
        w.Step(0.02f);
        Assert.Contains("A: begin Child", w.Events);
        child.LocalPosition = new Vector3(-0.7f, 0, 0); // world x 1.6
        w.Step(0.02f);
        Assert.Contains("A: end Child", w.Events);
    }

    [Fact]
    public void Tag_groups_that_do_not_collide_are_never_reported_even_when_set_up_late_or_retagged()
    {
        var w = new TestWorld();
        w.AddBox("Bullet1", Vector3.Zero, Vector2.One, "Enemybullet1").AddComponent<Probe>();
        w.AddBox("Bullet2", Vector3.Zero, Vector2.One, "Enemybullet1").AddComponent<Probe>();
        var ship = w.AddBox("Ship", new Vector3(0.5f, 0, 0), Vector2.One, "Player");
        ship.AddComponent<Probe>();
        // Groups given after the areas exist still hold from the next step on.
        w.Engine.ContactFilter.SetGroup("Enemybullet1", 2);
        w.Engine.ContactFilter.SetGroup("Player", 1);
        w.Engine.ContactFilter.SetCollides(2, 2, false);
        w.Engine.ContactFilter.SetCollides(1, 2, true);
        w.Step(0.02f);
        Assert.DoesNotContain("Bullet1: begin Bullet2", w.Events);
        Assert.Contains("Bullet1: begin Ship", w.Events);
        Assert.Contains("Ship: begin Bullet2", w.Events);

        // Nothing moves here: the ship joins group 2, which does not collide with itself, so its
        // two contacts end at the next step.
        ship.Tag = "Enemybullet1";
        w.Events.Clear();
        w.Step(0.02f);
        Assert.Equal(["Bullet1: end Ship", "Ship: end Bullet1", "Bullet2: end Ship", "Ship: end Bullet2"], ContactLines(w));
    }

    /// <summary>Writes (kind, own id, other id) of every report to the world's report list.</summary>
    private sealed class PairProbe : Component
    {
        /// <summary>
        /// Looked up at the time of the report, so a test has to add the list to Services before
        /// its first step with touching areas.
        /// </summary>
        private List<(char, long, long)> Reports => Engine.Services.Get<List<(char, long, long)>>()!;

        protected internal override void OnContactBegin(GameObject other) => Reports.Add(('b', gameObject.Id, other.Id));
        protected internal override void OnContactStay(GameObject other) => Reports.Add(('s', gameObject.Id, other.Id));
        protected internal override void OnContactEnd(GameObject other) => Reports.Add(('e', gameObject.Id, other.Id));
    }

    [Fact]
    public void The_grid_reports_exactly_what_an_all_pairs_pass_finds()
    {
        var rnd = new Random(20240611);
        var w = new TestWorld();
        var reports = new List<(char, long, long)>();
        w.Engine.Services.Add(reports);
        string[] tags = ["Untagged", "Player", "Enemybullet1", "Playerbullet1"];
        w.Engine.ContactFilter.SetGroup("Player", 1);
        w.Engine.ContactFilter.SetGroup("Enemybullet1", 2);
        w.Engine.ContactFilter.SetGroup("Playerbullet1", 3);
        w.Engine.ContactFilter.SetCollides(2, 2, false);
        w.Engine.ContactFilter.SetCollides(3, 3, false);
        w.Engine.ContactFilter.SetCollides(1, 2, true);
        w.Engine.ContactFilter.SetCollides(2, 3, true);
        var objects = new List<GameObject>();
        var parents = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            var p = w.Add("P" + i, new Vector3(rnd.NextSingle() * 10 - 5, rnd.NextSingle() * 16 - 8, 0));
            // A negative x scale mirrors the children, which must change the side of their offsets
            // but not the size of their areas.
            p.LocalScale = new Vector3(rnd.Next(2) == 0 ? -1.5f : 0.75f, 1.25f, 1);
            parents.Add(p);
        }
        for (int i = 0; i < 400; i++)
        {
            // Mostly small areas, some large, some far outside the grid's field.
            float size = rnd.Next(20) == 0 ? 4 + rnd.NextSingle() * 20 : 0.05f + rnd.NextSingle() * 1.5f;
            // One area in twenty or so has a size from 4 to 24, the others from 0.05 to 1.55.
            var o = rnd.Next(2) == 0
                ? w.AddBox("O" + i, default, new Vector2(size, size * (0.3f + rnd.NextSingle())), tags[rnd.Next(tags.Length)])
                : w.AddCircle("O" + i, default, size / 2, tags[rnd.Next(tags.Length)]);
            o.AddComponent<PairProbe>();
            if (rnd.Next(8) == 0) o.SetParent(parents[rnd.Next(parents.Count)], keepWorld: false);
            if (rnd.Next(6) == 0) o.LocalScale = new Vector3(rnd.Next(2) == 0 ? -2 : 0.5f, 1, 1);
            if (rnd.Next(10) == 0) o.GetComponent<ContactArea>()!.Offset = new Vector3(0.5f, -0.25f, 0);
            objects.Add(o);
        }
        var previous = new HashSet<(long, long)>();
        int touching = 0;
        for (int step = 0; step < 25; step++)
        {
            foreach (var o in objects)
            {
                // The first step gives every object a place, as they were made at the default
                // position; later about a third move. The factor 0.2 draws a quarter of those to
                // within 3 in x and 4.4 in y of the middle, where they are likely to meet.
                if (step == 0 || rnd.Next(3) == 0)
                    o.LocalPosition = new Vector3(rnd.NextSingle() * 30 - 15, rnd.NextSingle() * 44 - 22, 0) * (rnd.Next(4) == 0 ? 0.2f : 1f);
                if (rnd.Next(30) == 0) o.SetActive(!o.ActiveSelf);
                if (rnd.Next(30) == 0) o.GetComponent<ContactArea>()!.AreaEnabled ^= true;
            }
            previous = StepAndCheck(w, reports, objects, previous);
            touching += previous.Count;
        }
        Assert.True(touching > 500, $"only {touching} contacts: the test does not test much");
    }

    // The contact world keeps its own copy of what it reads of areas and objects: each way of changing
    // them between steps must reach it.
    [Fact]
    public void Contacts_follow_every_change_to_areas_and_their_objects_between_steps()
    {
        var rnd = new Random(7);
        var w = new TestWorld();
        var reports = new List<(char, long, long)>();
        w.Engine.Services.Add(reports);
        var parents = new[] { w.Add("P0", new Vector3(1, 1, 0)), w.Add("P1", new Vector3(-2, 0.5f, 0)) };
        var objects = new List<GameObject>();
        for (int i = 0; i < 120; i++) objects.Add(AddProbed(w, rnd, i));
        // The entries change what decides a contact, one way apiece. The last three ignore the
        // object they are given and change a parent, so the areas of its children have to follow
        // although nothing was set on them.
        Action<GameObject>[] changes =
        [
            o => o.Position = new Vector3(rnd.NextSingle() * 8 - 4, rnd.NextSingle() * 8 - 4, 0),
            o => o.LocalPosition += new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, 0),
            o => o.Translate(new Vector3(0.3f, -0.2f, 0)),
            o => o.LocalScale = new Vector3(rnd.Next(2) == 0 ? -1.5f : 0.5f, 2, 1),
            o => o.SetActive(!o.ActiveSelf),
            o => o.GetComponent<ContactArea>()!.Enabled ^= true,
            o => o.GetComponent<ContactArea>()!.Offset = new Vector3(rnd.NextSingle() - 0.5f, 0.25f, 0),
            o =>
            {
                if (o.GetComponent<BoxArea>() is { } b) b.Size = new Vector2(rnd.NextSingle() + 0.1f, 0.5f);
                else o.GetComponent<CircleArea>()!.Radius = rnd.NextSingle() * 0.6f + 0.05f;
            },
            o => o.SetParent(o.Parent is null ? parents[rnd.Next(2)] : null, keepWorld: rnd.Next(2) == 0),
            _ => parents[rnd.Next(2)].Position += new Vector3(0.4f, 0.1f, 0),
            _ => parents[rnd.Next(2)].SetActive(rnd.Next(3) != 0),
            _ => parents[rnd.Next(2)].LocalScale = new Vector3(rnd.Next(2) == 0 ? 1 : -0.75f, 1.5f, 1),
        ];
        var previous = new HashSet<(long, long)>();
        int touching = 0;
        for (int step = 0; step < 60; step++)
        {
            foreach (var o in objects)
                if (rnd.Next(4) == 0) changes[rnd.Next(changes.Length)](o);
            previous = StepAndCheck(w, reports, objects, previous);
            touching += previous.Count;
        }
        Assert.True(touching > 300, $"only {touching} contacts: the test does not test much");
    }

    // Removed areas leave holes that close up once there are many: the survivors, moved to new slots,
    // must still be found where they are.
    [Fact]
    public void Contacts_of_the_survivors_stay_exact_while_many_areas_are_removed_and_added()
    {
        var rnd = new Random(11);
        var w = new TestWorld();
        var reports = new List<(char, long, long)>();
        w.Engine.Services.Add(reports);
        var objects = new List<GameObject>();
        int made = 0;
        void Add() => objects.Add(AddProbed(w, rnd, made++));
        for (int i = 0; i < 300; i++) Add();
        int touching = 0;
        for (int step = 0; step < 40; step++)
        {
            // Some steps remove many at once, others few; new areas come between.
            int removals = step % 5 == 0 ? objects.Count * 2 / 3 : rnd.Next(30);
            for (int k = 0; k < removals && objects.Count > 0; k++)
            {
                // The object leaves the engine and the list together, since AllPairs calculates
                // from the list and must see only survivors.
                int at = rnd.Next(objects.Count);
                w.Engine.Destroy(objects[at]);
                objects.RemoveAt(at);
            }
            for (int k = rnd.Next(10, 60); k > 0; k--) Add();
            foreach (var o in objects)
                if (rnd.Next(2) == 0) o.Position = new Vector3(rnd.NextSingle() * 8 - 4, rnd.NextSingle() * 8 - 4, 0);
            reports.Clear();
            w.Step(0.02f);
            var now = AllPairs(w.Engine, objects);
            // Ends are left out and a pair is taken once, from the party with the lower id. That
            // matches AllPairs, whose pairs follow the list's order, as long as ids grow with
            // creation; RemoveAt and Add keep the list in that order.
            var touched = reports.Where(r => r.Item1 != 'e' && r.Item2 < r.Item3).Select(r => (r.Item2, r.Item3)).ToHashSet();
            Assert.True(now.SetEquals(touched), $"step {step}: {now.Count} pairs touch, {touched.Count} reported");
            Assert.Equal(objects.Count, w.Engine.ContactAreaCount);
            touching += now.Count;
        }
        Assert.True(touching > 300, $"only {touching} contacts: the test does not test much");
    }

    // One step, its reports checked against an all-pairs pass over the objects as they are now; the pairs in contact.
    private static HashSet<(long, long)> StepAndCheck(TestWorld w, List<(char, long, long)> reports, List<GameObject> objects, HashSet<(long, long)> previous)
    {
        reports.Clear();
        // 0.02 seconds is one physics step. With two, touching pairs would report an extra stay
        // that the expected list does not have.
        w.Step(0.02f);
        var now = AllPairs(w.Engine, objects);
        var expected = new List<(char, long, long)>();
        // A pair in both sets is a stay, one only in now a begin, and one only in previous an end.
        // With previous {1-2, 1-3} and now {1-3, 1-4} this expects s for 1-3, b for 1-4 and e for
        // 1-2, for both parties.
        foreach (var p in now) expected.AddRange(Both(previous.Contains(p) ? 's' : 'b', p));
        foreach (var p in previous) if (!now.Contains(p)) expected.AddRange(Both('e', p));
        // A party that is hidden hears nothing.
        expected.RemoveAll(r => !objects.First(o => o.Id == r.Item2).ActiveInHierarchy);
        // Sorting leaves the order of the reports untested, but as lists they still show a report
        // that came twice.
        Assert.Equal(expected.OrderBy(r => r).ToList(), reports.OrderBy(r => r).ToList());
        return now;
    }

    // A small area somewhere in the middle, a box or a circle by turns, that reports its pairs.
    private static GameObject AddProbed(TestWorld w, Random rnd, int i)
    {
        var pos = new Vector3(rnd.NextSingle() * 8 - 4, rnd.NextSingle() * 8 - 4, 0);
        var o = i % 2 == 0 ? w.AddBox("O" + i, pos, new Vector2(0.6f, 0.4f)) : w.AddCircle("O" + i, pos, 0.3f);
        o.AddComponent<PairProbe>();
        return o;
    }

    private static IEnumerable<(char, long, long)> Both(char kind, (long a, long b) p) => [(kind, p.a, p.b), (kind, p.b, p.a)];

    /// <summary>
    /// The reference that the grid is measured against: it tries each pair and takes position,
    /// scale and tag from the objects themselves, with nothing kept between calls. The work is
    /// quadratic: 400 objects make 79,800 pairs a step.
    /// </summary>
    private static HashSet<(long, long)> AllPairs(Engine e, List<GameObject> objects)
    {
        var r = new HashSet<(long, long)>();
        for (int i = 0; i < objects.Count; i++)
            for (int j = i + 1; j < objects.Count; j++)
            {
                var a = objects[i].GetComponent<ContactArea>()!;
                var b = objects[j].GetComponent<ContactArea>()!;
                if (!Live(a) || !Live(b)) continue;
                var f = e.ContactFilter;
                // Pairs whose tag groups do not collide count as not touching, whatever their
                // shapes do; a retag can thus end a contact.
                if (!f.Collides(f.GroupOf(a.gameObject.Tag), f.GroupOf(b.gameObject.Tag))) continue;
                if (Touch(a, b)) r.Add((objects[i].Id, objects[j].Id));
            }
        return r;
    }

    /// <summary>
    /// ActiveInHierarchy and not ActiveSelf, as hiding a parent has to take its children out of
    /// contact too.
    /// </summary>
    private static bool Live(ContactArea a) => a.AreaEnabled && a.gameObject.ActiveInHierarchy;

    /// <summary>
    /// The offset is scaled with its sign but not turned by the object's rotation: at x = 3 with a
    /// scale of -2, an offset of 0.5 puts the centre at 3 - 1 = 2.
    /// </summary>
    private static Vector2 CenterOf(ContactArea a)
    {
        var p = a.gameObject.Position;
        var s = a.gameObject.LossyScale;
        return new Vector2(p.X + a.Offset.X * s.X, p.Y + a.Offset.Y * s.Y);
    }

    private static bool Touch(ContactArea a, ContactArea b)
    {
        // Putting the box first leaves three cases for the switch instead of four.
        if (a is CircleArea && b is BoxArea) (a, b) = (b, a);
        var ca = CenterOf(a);
        var cb = CenterOf(b);
        var sa = a.gameObject.LossyScale;
        var sb = b.gameObject.LossyScale;
        switch (a, b)
        {
            // Boxes touch when their centres are no farther apart than the sum of their half sizes
            // on both axes; an exact edge counts. Scales are taken without sign, so a mirrored box
            // keeps its size.
            case (BoxArea x, BoxArea y):
                return MathF.Abs(ca.X - cb.X) <= MathF.Abs(x.Size.X * sa.X) / 2 + MathF.Abs(y.Size.X * sb.X) / 2
                    && MathF.Abs(ca.Y - cb.Y) <= MathF.Abs(x.Size.Y * sa.Y) / 2 + MathF.Abs(y.Size.Y * sb.Y) / 2;
            case (BoxArea x, CircleArea y):
            {
                // Clamping the circle's centre into the box gives the box's nearest point. For a 2
                // x 2 box at the origin and a circle of radius 1 at (1.5, 1.5) that is (1, 1),
                // with a squared distance of 0.5, so they touch.
                var half = new Vector2(MathF.Abs(x.Size.X * sa.X), MathF.Abs(x.Size.Y * sa.Y)) / 2;
                var q = Vector2.Clamp(cb, ca - half, ca + half);
                var r = y.Radius * MathF.Max(MathF.Abs(sb.X), MathF.Abs(sb.Y));
                return Vector2.DistanceSquared(q, cb) <= r * r;
            }
            case (CircleArea x, CircleArea y):
            {
                // A circle stays a circle under uneven scale, its radius growing by the larger of
                // the two: radius 1 at scale (2, 1) counts as 2. Comparing squares spares the
                // root.
                var r = x.Radius * MathF.Max(MathF.Abs(sa.X), MathF.Abs(sa.Y)) + y.Radius * MathF.Max(MathF.Abs(sb.X), MathF.Abs(sb.Y));
                return Vector2.DistanceSquared(ca, cb) <= r * r;
            }
        }
        throw new InvalidOperationException();
    }

    /// <summary>
    /// Asking first matters: the filter has then already answered 0 for a tag without a group, and
    /// neither that answer nor the later 3 may stick once SetGroup is called again.
    /// </summary>
    [Fact]
    public void A_tag_given_a_group_after_it_was_asked_about_answers_its_new_group()
    {
        var filter = new ContactFilter();
        Assert.Equal(0, filter.GroupOf("Late"));
        filter.SetGroup("Late", 3);
        Assert.Equal(3, filter.GroupOf("Late"));
        filter.SetGroup("Late", 5);
        Assert.Equal(5, filter.GroupOf("Late"));
    }
}
