/*
 * Exercises the scene tree: lookup by name path, active state, parenting and poses, sibling order,
 * Euler conversion and copying of whole trees. Constructing a node is enough to place it in the
 * world, as a root or under the parent passed in, so the tests search through Rt without
 * registering anything. Poses pass through float rotation math and are therefore compared with
 * Near, while names, references and order are compared exactly. The copy tests add components
 * holding references or listeners, then change or invoke one side and look at the other.
 */
namespace Venue.Engine.Tests.Scene;

public class NodeTests : RuntimeTest
{
    /// <summary>
    /// Measures the length of the difference, so small errors on several axes add up. The
    /// comparison is strict, and a NaN component fails it too.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Paths_match_names_exactly_including_blanks()
    {
        var ground = new Node("Ground");
        var panel = new Node("Panel ", ground);     // trailing blank is part of the name
        var button = new Node("Button", panel);
        // A decoy without children: "Panel/Button" must end here and give null, not slip over to
        // the node with the trailing blank.
        new Node("Panel", ground);

        Assert.Same(button, ground.Find("Panel /Button"));
        Assert.Null(ground.Find("Panel/Button"));
        Assert.Null(ground.Find("panel /Button"));
        Assert.Same(panel, ground.Find("Panel "));
        // An empty path matches nothing; it does not mean the node itself.
        Assert.Null(ground.Find(""));
        // From the world, the path starts with the root's own name, and a leading slash changes
        // nothing.
        Assert.Same(button, Rt.Find("Ground/Panel /Button"));
        Assert.Same(button, Rt.Find("/Ground/Panel /Button"));
        Assert.Same(panel, ground.GetChild(0));
    }

    [Fact]
    public void World_find_skips_inactive_nodes_but_type_find_can_include_them()
    {
        var a = new Node("A");
        var hidden = new Node("Hidden", a);
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        var visible = new Node("Hidden");   // same name, active, later root
        visible.AddComponent<Probe>();

        // The first node of that name is inactive, so the search has to go on to the later root.
        Assert.Same(visible, Rt.Find("Hidden"));
        Assert.Single(Rt.FindObjectsOfType<Probe>());
        Assert.Equal(2, Rt.FindObjectsOfType<Probe>(includeInactive: true).Count);
        // With inactive nodes included, the probe under A wins because A is the earlier root.
        Assert.Same(hidden.GetComponent<Probe>(), Rt.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Null(a.GetComponentInChildren<Probe>());
        Assert.NotNull(a.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void Active_in_hierarchy_follows_the_parents()
    {
        var root = new Node("R");
        var child = new Node("C", root);
        root.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stayed true throughout, so leaving the inactive parent is enough to
        // make it active.
        child.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_pose()
    {
        var parent = new Node("P")
        {
            LocalPosition = new Vector3(10, 0, 0),
            LocalRotation = Coordinates.Euler(0, 90, 0),
            LocalScale = new Vector3(2, 2, 2),
        };
        var n = new Node("N") { LocalPosition = new Vector3(0, 1, 5) };

        // The local position must absorb the parent's pose: (0,1,5) less (10,0,0) is (-10,1,5),
        // turned back by 90 about Y is (-5,1,-10), halved is (-2.5,0.5,-5).
        n.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(0, 1, 5), n.Position);
        Near(new Vector3(0.5f, 0.5f, 0.5f), n.LocalScale);

        var m = new Node("M") { LocalPosition = new Vector3(0, 0, 1) };
        m.SetParent(parent, keepWorldPose: false);
        Assert.Equal(new Vector3(0, 0, 1), m.LocalPosition);
        // A turn of +90 about Y takes local +Z to world +X; scale 2 doubles it.
        Near(new Vector3(12, 0, 0), m.Position);
        // Forward keeps unit length although the parent scales by 2.
        Near(Vector3.UnitX, m.Forward);

        // The node m is already a child of parent, so this move would close a loop.
        Assert.Throws<ArgumentException>(() => parent.SetParent(m));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new Node("P");
        var a = new Node("a", p); var b = new Node("b", p); var c = new Node("c", p);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, p.Children.Select(x => x.Name));
        // The index is the final position: taking c out leaves a, b, and putting it in at 1 gives
        // a, c, b.
        c.SetSiblingIndex(1);
        Assert.Equal(new[] { "a", "c", "b" }, p.Children.Select(x => x.Name));
        Assert.Equal(2, b.GetSiblingIndex());
        _ = a;
    }

    /// <summary>
    /// Degrees in x, y, z order. Each x is below 90 or above 270, so every case also reaches the
    /// number-by-number comparison.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 },
        { 350, 270, 15 }, { 80, 200, 300 }, { 0, 359, 0 }, { 271, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var back = Coordinates.ToEuler(Coordinates.Euler(x, y, z));
        foreach (var v in new[] { back.X, back.Y, back.Z }) Assert.InRange(v, 0f, 360f);
        // Compare rotations, not numbers: some triples have another equal spelling.
        var q1 = Coordinates.Euler(x, y, z);
        var q2 = Coordinates.Euler(back);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{x},{y},{z} -> {back}");
        // Between 90 and 270 the same turn has a second spelling: (100,0,0) equals (80,180,180).
        if (x < 90 || x > 270) Near(new Vector3(x, y, z), back, 0.05f);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // The other order would give +X: Y turns forward to +X, and X leaves it there.
        var q = Coordinates.Euler(90, 90, 0);
        // X first (forward turns down), then Y: down stays down.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        var r = Coordinates.Euler(0, 90, 90);
        // Z first: up turns to -X, then Y turns -X to +Z.
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, r));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var n = new Node("N") { LocalPosition = new Vector3(1, 0, 1) };
        n.LookAt(new Vector3(1, 0, 10));
        Near(Vector3.UnitZ, n.Forward);
        n.LookAt(new Vector3(-5, 0, 1));
        Near(-Vector3.UnitX, n.Forward);
        // Facing -X is a heading of -90, reported as 270.
        Assert.Equal(270f, n.EulerAngles.Y, 2);
    }

    [Fact]
    public void Instantiate_copies_a_tree_and_points_references_at_the_copies()
    {
        var other = new Node("Other");
        var src = new Node("Door");
        var hinge = new Node("Hinge", src);
        var link = src.AddComponent<Linker>();
        link.Target = hinge;
        link.Outside = other;
        link.Items.Add(hinge);
        // Cleared on the source so that a true on the copy can only come from the copy's own
        // Awake, not from a copied field value.
        link.Woke = false;
        var copy = Rt.Instantiate(src);
        var copyLink = copy.GetComponent<Linker>()!;
        Assert.NotSame(link, copyLink);
        Assert.Same(copy.Find("Hinge"), copyLink.Target);
        Assert.Same(link.Outside, copyLink.Outside);            // outside the tree: shared
        Assert.NotSame(link.Items, copyLink.Items);
        Assert.Same(copy.Find("Hinge"), copyLink.Items[0]);
        Assert.True(copyLink.Woke);
        // The copy becomes a root of its own and keeps the name without any suffix.
        Assert.Equal(2, Rt.Roots.Count(r => r.Name == "Door"));
    }

    [Fact]
    public void A_copied_button_keeps_the_template_s_listeners_but_its_own_are_its_own()
    {
        var template = new Node("Option");
        var button = template.AddComponent<Venue.Engine.UI.Button>();
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("template"));
        var a = Rt.Instantiate(template).GetComponent<Venue.Engine.UI.Button>()!;
        var b = Rt.Instantiate(template).GetComponent<Venue.Engine.UI.Button>()!;
        a.OnClick.AddListener(() => calls.Add("a"));
        b.OnClick.AddListener(() => calls.Add("b"));
        // Runs the listener inherited from the template first, then b's own; a's listener must
        // stay silent.
        b.OnClick.Invoke();
        Assert.Equal(["template", "b"], calls);
        calls.Clear();
        button.OnClick.Invoke();
        Assert.Equal(["template"], calls);
    }

    sealed class Linker : Component
    {
        public Node? Target;
        public Node? Outside;
        public List<Node> Items = new();
        public bool Woke;
        protected internal override void Awake() => Woke = true;
    }
}
