/*
 * Checks what Clone makes of a template tree, and how placement composes between parent and child.
 * MakeTemplate builds a boss whose Holder fields point into its own tree, at another template and
 * at a scene object; the clone tests then look at which references were redirected, which were
 * kept and which data became the clone's own. Two small components cover lists, one refused by
 * Clone and one left out by NonCloned. The placement tests work on plain scene objects and compare
 * positions through AssertNear, as rotation leaves rounding errors.
 */
using System.Numerics;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

public class CloneTests
{
    /// <summary>Every kind of field a component may hold.</summary>
    private sealed class Holder : Component
    {
        public GameObject? Child;
        public GameObject? Self;
        public Holder? ChildHolder;
        public GameObject? OtherTemplate;
        public GameObject? SceneObject;
        public GameObject?[] Objects = [];
        public Holder?[] Holders = [];
        public int[] Numbers = [];
        public string Text = "";
        public Vector3 Offset;
        /// <summary>
        /// MakeTemplate sets this to 99 and a clone must read 7, so a field marked NonCloned keeps
        /// what its initializer gave it.
        /// </summary>
        [NonCloned] public int Working = 7;
    }

    /// <summary>
    /// The tree is Boss, below it Gun, and below that the hidden Spare; other and sceneObject stay
    /// outside it, so a clone has to keep pointing at the same two.
    /// </summary>
    private static GameObject MakeTemplate(GameObject other, GameObject sceneObject)
    {
        var root = new GameObject("Boss") { Tag = "Enemy" };
        root.LocalScale = new Vector3(2, 2, 1);
        var gun = new GameObject("Gun");
        gun.SetParent(root, keepWorld: false);
        gun.LocalPosition = new Vector3(1, 0, 0);
        var hidden = new GameObject("Spare");
        hidden.SetActive(false);
        hidden.SetParent(gun, keepWorld: false);
        var gunHolder = gun.AddComponent(new Holder { Text = "gun" });
        root.AddComponent(new Holder
        {
            Child = gun, Self = root, ChildHolder = gunHolder, OtherTemplate = other, SceneObject = sceneObject,
            Objects = [gun, other, null], Holders = [gunHolder], Numbers = [1, 2, 3], Text = "boss",
            Offset = new Vector3(0, 1, 0), Working = 99,
        });
        root.AddComponent(new SpriteRenderer { Sprite = "boss", Color = new Vector4(1, 0, 0, 1) });
        return root;
    }

    [Fact]
    public async Task The_start_up_compiles_every_component_type_without_a_fault()
    {
        // Run at every start and never waited for there: a type it cannot take would go unseen.
        await Warmup.Cloning();
    }

    [Fact]
    public void A_clone_copies_the_hierarchy_and_points_its_references_into_itself()
    {
        var w = new TestWorld();
        var other = new GameObject("Bullet");
        var sceneObject = w.Add("Manage");
        var template = MakeTemplate(other, sceneObject);

        var clone = w.Clone(template, new Vector3(0, 5, 0), new Vector3(0, 0, 90));
        var h = clone.GetComponent<Holder>()!;
        var gun = clone.FindChild("Gun")!;
        Assert.Equal("Boss(Clone)", clone.Name);
        // Tag and scale come from the template, position and heading from the arguments of Clone.
        Assert.Equal(("Enemy", new Vector3(2, 2, 1), new Vector3(0, 5, 0), 90f), (clone.Tag, clone.LocalScale, clone.Position, clone.Heading));
        Assert.NotSame(template.Children[0], gun);
        Assert.Equal(new Vector3(1, 0, 0), gun.LocalPosition);
        Assert.False(gun.FindChild("Spare")!.ActiveSelf);

        Assert.Same(gun, h.Child);
        Assert.Same(clone, h.Self);
        Assert.Same(gun.GetComponent<Holder>(), h.ChildHolder);
        Assert.Equal("gun", h.ChildHolder!.Text);
        Assert.Same(other, h.OtherTemplate);
        Assert.Same(sceneObject, h.SceneObject);
        // Within one array the element inside the tree is redirected, the outside one kept and the
        // null left as null.
        Assert.Equal([gun, other, null], h.Objects);
        Assert.Same(gun.GetComponent<Holder>(), Assert.Single(h.Holders));
        Assert.Equal(("boss", new Vector3(0, 1, 0), 7), (h.Text, h.Offset, h.Working));

        // The copy is independent: its arrays, its tint and its placement are its own.
        h.Numbers[0] = 42;
        h.Objects[0] = null;
        clone.GetComponent<SpriteRenderer>()!.Color = Vector4.One;
        gun.LocalPosition = Vector3.Zero;
        var t = template.GetComponent<Holder>()!;
        Assert.Equal([1, 2, 3], t.Numbers);
        Assert.Same(template.Children[0], t.Objects[0]);
        Assert.Equal(new Vector4(1, 0, 0, 1), template.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(new Vector3(1, 0, 0), template.Children[0].LocalPosition);
        Assert.True(template.IsTemplate);
        // Only the clone's three objects are in the engine; had the template's Gun and Spare been
        // registered too, the count would be 5.
        Assert.Equal(3, w.Engine.Objects.Count(o => o.Name is "Boss(Clone)" or "Gun" or "Spare"));
    }

    [Fact]
    public void Two_clones_of_one_template_share_nothing()
    {
        var w = new TestWorld();
        var template = MakeTemplate(new GameObject("Bullet"), w.Add("Manage"));
        var a = w.Clone(template).GetComponent<Holder>()!;
        var b = w.Clone(template).GetComponent<Holder>()!;
        a.Numbers[1] = 0;
        Assert.Equal([1, 2, 3], b.Numbers);
        Assert.NotSame(a.Child, b.Child);
        Assert.NotSame(a.ChildHolder, b.ChildHolder);
    }

    /// <summary>
    /// A list without NonCloned would be the same instance in template and clone, which is the case
    /// Clone refuses.
    /// </summary>
    private sealed class Sharing : Component
    {
        public List<int> Shared = new();
    }

    private sealed class Working : Component
    {
        [NonCloned] private readonly List<GameObject> _found = new();
        public List<GameObject> Found => _found;
    }

    [Fact]
    public void A_readonly_working_list_left_out_of_cloning_is_each_clones_own()
    {
        var w = new TestWorld();
        var t = new GameObject("T");
        // The template's list gets an entry first, so an empty list in the clone shows that the
        // content was not carried over.
        t.AddComponent<Working>().Found.Add(t);
        var a = w.Clone(t).GetComponent<Working>()!;
        var b = w.Clone(t).GetComponent<Working>()!;
        Assert.Empty(a.Found);
        Assert.NotSame(a.Found, b.Found);
    }

    [Fact]
    public void A_field_that_a_clone_would_share_is_refused_with_its_name()
    {
        var w = new TestWorld();
        var t = new GameObject("T");
        t.AddComponent<Sharing>();
        var e = Assert.Throws<InvalidOperationException>(() => w.Clone(t));
        Assert.Contains("Sharing.Shared", e.Message);
    }

    /// <summary>
    /// Scale comes first, then rotation, then the parent's position. Second row: (1, 0) scaled by 2
    /// is (2, 0), turned by 90 degrees (0, 2), moved by (1, 2) it is (1, 4), and the heading is 90
    /// + 30 = 120. In the last row 180 + 270 = 450 wraps to 90.
    /// </summary>
    [Theory]
    // parent x, y, z angle, scale x, scale y; child local x, y, z angle; expected world x, y, heading
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 2f, 90f, 2f, 2f, 1f, 0f, 30f, 1f, 4f, 120f)]
    [InlineData(0f, 0f, 0f, -1f, 1f, 2f, 1f, 0f, -2f, 1f, 0f)]   // mirrored by a negative x scale
    [InlineData(3f, 0f, 180f, 1f, 1f, 1f, 1f, 270f, 2f, -1f, 90f)]
    public void World_placement_composes_through_parents(
        float px, float py, float pz, float sx, float sy, float cx, float cy, float cz, float wx, float wy, float heading)
    {
        var w = new TestWorld();
        var parent = w.Add("Parent", new Vector3(px, py, 0));
        parent.LocalEulerAngles = new Vector3(0, 0, pz);
        parent.LocalScale = new Vector3(sx, sy, 1);
        var child = w.Add("Child");
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(cx, cy, 0);
        child.LocalEulerAngles = new Vector3(0, 0, cz);
        AssertNear(new Vector3(wx, wy, 0), child.Position);
        Assert.Equal(heading, child.Heading, 3);

        // Setting the world position goes back through the parent.
        child.Position = new Vector3(-3, 4, 0);
        AssertNear(new Vector3(-3, 4, 0), child.Position);
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_unless_told_to_keep_the_local_one()
    {
        var w = new TestWorld();
        var box = w.Add("Box", new Vector3(2, 11, 0));
        box.LocalEulerAngles = new Vector3(0, 0, 90);
        box.LocalScale = new Vector3(2, 2, 1);
        var enemy = w.Add("Enemy", new Vector3(3, 9, 0));
        enemy.LocalEulerAngles = new Vector3(0, 0, 270);
        enemy.SetParent(box);
        AssertNear(new Vector3(3, 9, 0), enemy.Position);
        Assert.Equal(270f, enemy.Heading, 3);
        // The box is scaled by 2, so keeping the world scale at 1 means that the local scale was
        // halved.
        AssertNear(Vector3.One, enemy.LossyScale);
        Assert.Same(box, enemy.Parent);
        Assert.Contains(enemy, box.Children);

        // Only the box moves, by -1 in y, and the attached enemy goes along from 9 to 8.
        box.Position = new Vector3(2, 10, 0);
        AssertNear(new Vector3(3, 8, 0), enemy.Position);
        enemy.SetParent(null);
        AssertNear(new Vector3(3, 8, 0), enemy.Position);
        Assert.Equal(270f, enemy.Heading, 3);
        Assert.Empty(box.Children);

        enemy.SetParent(box, keepWorld: false);
        AssertNear(new Vector3(3, 8, 0), enemy.LocalPosition);
        // The old world position is now read as local: (3, 8) doubled is (6, 16), turned by 90
        // degrees (-16, 6), and added to the box at (2, 10) gives (-14, 16).
        AssertNear(new Vector3(-14, 16, 0), enemy.Position);
        // The enemy is already below the box, so this would close a loop of parents.
        Assert.Throws<InvalidOperationException>(() => box.SetParent(enemy));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
