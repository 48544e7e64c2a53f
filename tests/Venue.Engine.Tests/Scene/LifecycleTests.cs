/*
 * Checks the order in which components receive their lifecycle callbacks as nodes are activated,
 * disabled, destroyed and stepped through frames. Probe components write entries such as "A.Awake"
 * to a shared journal, and Take hands over what has gathered since the previous Take. Tests
 * therefore call Take after each action to tie callbacks to it, or call it and drop the result to
 * clear setup noise. Some callbacks run inside the triggering call, while others wait for Rt.Step,
 * and the expected lists pin down which.
 */
namespace Venue.Engine.Tests.Scene;

public class LifecycleTests : RuntimeTest
{
    /// <summary>
    /// Each row pairs a scenario name with its expected log. The name must match a case label in
    /// Callback_order exactly, or the switch throws. A plain "|" closes a phase, and one with a
    /// word, such as "|activate", also names the action that follows, so two adjacent bars mean
    /// that nothing was called in between.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        {
            "added to an active node, then two frames",
            ["A.Awake", "A.OnEnable", "|", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate", "|", "A.Update", "A.LateUpdate"]
        },
        {
            "added to an inactive node wakes only on activation",
            ["|", "|activate", "A.Awake", "A.OnEnable", "|", "A.Start", "A.Update", "A.LateUpdate"]
        },
        {
            "disabled component wakes but neither enables nor starts",
            ["A.Awake", "|", "|enable", "A.OnEnable", "|", "A.Start", "A.Update", "A.LateUpdate"]
        },
        {
            "deactivating the node disables, reactivating enables without a second awake or start",
            ["A.Awake", "A.OnEnable", "|", "A.Start", "A.Update", "A.LateUpdate", "|deactivate", "A.OnDisable", "|", "|activate", "A.OnEnable", "|", "A.Update", "A.LateUpdate"]
        },
        {
            "destroy is deferred to the end of the frame",
            ["A.Awake", "A.OnEnable", "|", "A.Start", "A.Update", "A.LateUpdate", "|destroy", "|", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy", "|"]
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callback_order(string scenario, string[] expected)
    {
        // Only the first scenario checks FixedUpdate, and only in its first frame. Elsewhere these
        // entries are filtered out, so the number of fixed steps in a frame does not matter. The
        // filter keeps "A.Update", which does not end in "FixedUpdate".
        Rt.Time.FixedDeltaTime = 1f / 60f;
        var node = new Node("A");
        var log = new List<string>();
        Probe probe;
        switch (scenario)
        {
            case "added to an active node, then two frames":
                probe = node.AddComponent<Probe>();
                log.AddRange(Take()); log.Add("|");
                // The first frame has no elapsed time; give it one fixed step.
                Rt.Step(); log.AddRange(Take()); log.Add("|");
                Rt.StepSeconds = 0.001f;
                Rt.Step(); log.AddRange(Take().Where(e => !e.EndsWith("FixedUpdate")));
                break;
            case "added to an inactive node wakes only on activation":
                node.SetActive(false);
                probe = node.AddComponent<Probe>();
                log.AddRange(Take()); log.Add("|");
                Rt.Step(); log.AddRange(Take()); log.Add("|activate");
                // Awake and OnEnable run inside SetActive, so they are taken before any step.
                // Start waits for the next frame.
                node.SetActive(true); log.AddRange(Take()); log.Add("|");
                Rt.Step(); log.AddRange(Take().Where(e => !e.EndsWith("FixedUpdate")));
                break;
            case "disabled component wakes but neither enables nor starts":
                // The component has to disable itself during its own Awake. On an active node
                // AddComponent runs both Awake and OnEnable before it returns, so clearing Enabled
                // afterwards would be too late to prevent OnEnable.
                Probe.NextAwake = p => p.Enabled = false;
                probe = node.AddComponent<Probe>();
                log.AddRange(Take()); log.Add("|");
                Rt.Step(); log.AddRange(Take()); log.Add("|enable");
                probe.Enabled = true; log.AddRange(Take()); log.Add("|");
                Rt.Step(); log.AddRange(Take().Where(e => !e.EndsWith("FixedUpdate")));
                break;
            case "deactivating the node disables, reactivating enables without a second awake or start":
                probe = node.AddComponent<Probe>();
                log.AddRange(Take()); log.Add("|");
                Rt.Step(); log.AddRange(Take().Where(e => !e.EndsWith("FixedUpdate"))); log.Add("|deactivate");
                node.SetActive(false); log.AddRange(Take()); log.Add("|");
                Rt.Step(); log.AddRange(Take()); log.Add("|activate");
                node.SetActive(true); log.AddRange(Take()); log.Add("|");
                Rt.Step(); log.AddRange(Take().Where(e => !e.EndsWith("FixedUpdate")));
                break;
            case "destroy is deferred to the end of the frame":
                probe = node.AddComponent<Probe>();
                log.AddRange(Take()); log.Add("|");
                Rt.Step(); log.AddRange(Take().Where(e => !e.EndsWith("FixedUpdate"))); log.Add("|destroy");
                // Destroy only queues the node: the Take below finds nothing, and the next step
                // still runs Update and LateUpdate before OnDisable and OnDestroy.
                Rt.Destroy(node);
                Rt.Destroy(node); // twice is harmless
                log.AddRange(Take()); log.Add("|");
                Rt.Step(); log.AddRange(Take().Where(e => !e.EndsWith("FixedUpdate"))); log.Add("|");
                Rt.Step(); log.AddRange(Take());
                Assert.True(node.IsDestroyed);
                Assert.False(probe.IsAlive());
                break;
            default:
                throw new ArgumentException(scenario);
        }
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Destroying_a_tree_disables_all_then_destroys_all_parents_first()
    {
        var root = new Node("R");
        var child = new Node("C", root);
        // The grandchild gets its probe before its ancestors do, so the expected R, C, G order
        // must come from the tree and not from the order of adding. Within R, the two components
        // keep the order in which they were added.
        new Node("G", child).AddComponent<Probe>();
        root.AddComponent<Probe>();
        root.AddComponent<ProbeB>();
        child.AddComponent<Probe>();
        var inactive = new Node("I", root);
        inactive.SetActive(false);
        inactive.AddComponent<Probe>(); // never woke: no callbacks at all
        Take();

        Rt.Destroy(root);
        Rt.Step();
        // The node lives through the frame that destroys it, so Start and the update callbacks
        // also run and are dropped here to leave only the teardown.
        var log = Take().Where(e => !e.Contains("Update") && !e.EndsWith("Start")).ToList();
        Assert.Equal(new[]
        {
            "R.OnDisable", "R#B.OnDisable", "C.OnDisable", "G.OnDisable",
            "R.OnDestroy", "R#B.OnDestroy", "C.OnDestroy", "G.OnDestroy",
        }, log);
        Assert.Empty(Rt.Roots);
    }

    [Fact]
    public void Components_woken_during_a_tree_activation_see_the_whole_tree()
    {
        Rt.Templates.Register("Kiosk", () =>
        {
            var root = new Node("Kiosk");
            // The probe is added before Screen exists, yet its Awake must find Screen. This holds
            // only if Instantiate delays waking until the factory has returned. That delay also
            // lets the OnAwake hook be set after AddComponent.
            var probe = root.AddComponent<Probe>();
            probe.OnAwake = p => Probe.Journal.Add("sees screen: " + (p.Node.Find("Screen") != null));
            new Node("Screen", root);
            return root;
        });
        var made = Rt.Templates.Instantiate("Kiosk", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.NotNull(made);
        Assert.Equal(new[] { "Kiosk.Awake", "sees screen: True", "Kiosk.OnEnable" }, Take());
        Assert.Equal(new Vector3(1, 2, 3), made!.Position);
        Assert.Contains(made, Rt.Roots);
        // An unregistered name gives null, not an exception.
        Assert.Null(Rt.Templates.Instantiate("Missing"));
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame_and_a_removed_one_is_skipped_at_once()
    {
        var a = new Node("A");
        var b = new Node("B");
        Probe? late = null;
        var pa = a.AddComponent<Probe>();
        b.AddComponent<Probe>();
        // Gets both probes past Start, so that the next frame shows only the effects of the hook.
        Rt.Step();
        Take();
        pa.OnUpdate = _ =>
        {
            // The hook runs in every update of A, so the null check keeps it from making another C
            // in the second frame.
            if (late == null) late = new Node("C").AddComponent<Probe>();
            b.GetComponent<Probe>()!.Enabled = false;
        };
        Rt.Step();
        var log = Take().Where(e => e.EndsWith("Update") || e.EndsWith("Start")).ToList();
        // B was disabled before its turn, so it gets no update even in this frame. C has already
        // woken, but neither starts nor updates yet.
        Assert.Equal(new[] { "A.Update", "A.LateUpdate" }, log.Where(e => !e.EndsWith("FixedUpdate")));
        Rt.Step();
        log = Take().Where(e => !e.EndsWith("FixedUpdate")).ToList();
        // C.Start comes before all updates of the frame, and each LateUpdate waits until both
        // updates are done.
        Assert.Equal(new[] { "C.Start", "A.Update", "C.Update", "A.LateUpdate", "C.LateUpdate" }, log);
    }

    sealed class Hub : Component
    {
        /// <summary>
        /// Static, so it outlives a test. The test that uses it clears it first, or a leftover
        /// instance could make the first Hub count as the duplicate.
        /// </summary>
        public static Hub? Instance;
        protected internal override void Awake()
        {
            if (!ClaimSingleton(ref Instance)) return;
        }
    }

    [Fact]
    public void A_duplicate_singleton_destroys_its_own_node_and_the_first_stays()
    {
        Hub.Instance = null;
        var first = new Node("First").AddComponent<Hub>();
        var dupNode = new Node("Dup");
        dupNode.AddComponent<Hub>();
        Rt.Step();
        Assert.Same(first, Hub.Instance);
        Assert.True(dupNode.IsDestroyed);
        Assert.False(first.Node.IsDestroyed);
        // After the first is gone a new one may register.
        Rt.Destroy(first.Node);
        // Destruction is deferred, so a frame must pass before the next Hub can claim the place.
        Rt.Step();
        var next = new Node("Next").AddComponent<Hub>();
        Assert.Same(next, Hub.Instance);
    }

    [Fact]
    public void Quit_calls_application_quit_on_every_woken_component()
    {
        new Node("A").AddComponent<Probe>();
        var asleep = new Node("S");
        asleep.SetActive(false);
        asleep.AddComponent<Probe>();
        Rt.Step();
        // Clears the earlier entries, so what Journal holds below comes from quitting and its
        // frame. S never woke, so it must not be told.
        Take();
        Rt.Quit();
        Rt.Step();
        Assert.Contains("A.OnApplicationQuit", Journal);
        Assert.DoesNotContain("S.OnApplicationQuit", Journal);
        Assert.True(Rt.HasQuit);
    }

    [Fact]
    public void An_exception_in_one_update_does_not_stop_the_others()
    {
        var errors = new List<string>();
        Venue.Engine.Diagnostics.EngineLog.Sink = (_, m) => errors.Add(m);
        try
        {
            var bad = new Node("Bad").AddComponent<Probe>();
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            new Node("Good").AddComponent<Probe>();
            Rt.Step(2);
            // Bad was added first and throws in both frames. Two updates of Good show that neither
            // the rest of the frame nor the next frame is lost.
            Assert.Equal(2, Journal.Count(e => e == "Good.Update"));
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally { Venue.Engine.Diagnostics.EngineLog.Sink = null; }
    }
}
