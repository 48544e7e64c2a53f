/*
 * Parses small JSON trees and runs them on a Runtime that the test steps itself, so outcomes and
 * elapsed seconds can be checked without waiting in real time. Parse turns a string into a node,
 * and Run starts the node's Execute routine and steps until it reports. Two static values are
 * shared with the code under test: BehaviorNode.Random, which steers the visibility check, and
 * WaitForInteractionNode.interactionTriggered. The constructor clears the flag and Dispose puts
 * the random source back, so a test's settings do not reach the next one. The runner is tested
 * through temporary files instead.
 */
using System.Text.Json.Nodes;
using Venue.Client.Player.BehaviorTree;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Player;

/// <summary>The behaviour tree: parsing "bt.json" nodes and running them as nested routines on a manual clock.</summary>
public sealed class BehaviorTreeTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly Node _agent;
    readonly List<string> _tempFiles = new();

    public BehaviorTreeTests()
    {
        // The Node below is given no runtime, so the one it should belong to is made current
        // first.
        _rt.MakeCurrent();
        WaitForInteractionNode.interactionTriggered = false;
        _agent = new Node("Agent");
    }

    public void Dispose()
    {
        BehaviorNode.Random = () => System.Random.Shared.NextSingle();
        foreach (var f in _tempFiles) File.Delete(f);
        _rt.Dispose();
    }

    static BehaviorNode Parse(string json) => BehaviorTreeParser.Parse((JsonObject)JsonNode.Parse(json)!);

    /// <summary>Runs the node to its report; returns the outcome and the seconds it took (null = no report).</summary>
    (bool? outcome, double seconds) Run(BehaviorNode node, int maxFrames = 1000, Action<int>? eachFrame = null)
    {
        bool? outcome = null;
        int reports = 0;
        _agent.AddComponent<Holder>().StartRoutine(node.Execute(_agent, r => { outcome = r; reports++; }));
        int frames = 0;
        // Ends at the first report or after maxFrames, so a node that hangs gives a null outcome
        // and not an endless loop. The callback gets the frame's index before that frame is
        // stepped.
        while (outcome == null && frames < maxFrames) { eachFrame?.Invoke(frames); _rt.Step(1); frames++; }
        // Five more frames give a node the chance to report twice, which the count below would
        // catch. They are not part of the returned time.
        _rt.Step(5);
        Assert.True(reports <= 1, "a node reports once");
        return (outcome, frames * _rt.StepSeconds);
    }

    /// <summary>
    /// A routine needs a component to run on; this empty one is its host on the agent.
    /// </summary>
    sealed class Holder : Component { }

    const string Chain = """{"type":"Sequence","children":[{"type":"CheckEnemyVisible"},{"type":"MoveToEnemy"},{"type":"AttackEnemy"}]}""";

    /// <summary>
    /// With 0.5 the enemy is seen and the leaves' times add up: 0.5 s for the check, 1 s for the
    /// move and 1 s for the attack make 2.5 s. With 0.05 the check fails, and the sequence ends
    /// after its 0.5 s without moving or attacking.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 2.5)]
    [InlineData(0.05f, false, 0.5)]
    public void Sequence_of_check_move_attack_takes_the_leaf_times(float random, bool expected, double seconds)
    {
        BehaviorNode.Random = () => random;
        var (outcome, took) = Run(Parse(Chain));
        Assert.Equal(expected, outcome);
        Assert.InRange(took, seconds - 0.05, seconds + 0.1);
    }

    [Fact]
    public void Selector_tries_the_next_child_after_its_wait_when_the_first_fails()
    {
        // The first check draws 0.0 and fails, the second draws 0.9 and succeeds. A third draw
        // would throw on the empty queue, so each check may draw just once. The time is 0.5 s for
        // the first check, 2 s for the selector's own wait and 0.25 s for the second check.
        var picks = new Queue<float>([0.0f, 0.9f]);
        BehaviorNode.Random = () => picks.Dequeue();
        var node = Parse("""{"type":"Selector","wait":2,"children":[{"type":"CheckEnemyVisible"},{"type":"CheckEnemyVisible","wait":0.25}]}""");
        var (outcome, took) = Run(node);
        Assert.True(outcome);
        Assert.InRange(took, 0.5 + 2 + 0.25 - 0.05, 0.5 + 2 + 0.25 + 0.1);
    }

    /// <summary>
    /// Without children nothing can fail a sequence, so it succeeds, and nothing can satisfy a
    /// selector, so it fails. A missing list and an empty one are both accepted.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"Sequence"}""", true)]
    [InlineData("""{"type":"Selector","children":[]}""", false)]
    public void Empty_composites_report_at_once(string json, bool expected)
    {
        var (outcome, took) = Run(Parse(json));
        Assert.Equal(expected, outcome);
        Assert.True(took < 0.05);
    }

    [Fact]
    public void Child_that_never_reports_fails_the_sequence()
    {
        var seq = new SequenceNode();
        seq.children.Add(new Silent());
        Assert.False(Run(seq).outcome);
    }

    /// <summary>
    /// Ends its routine without calling onComplete. The sequence has to take the end of the child's
    /// routine without a report as a failure, or it would wait for ever.
    /// </summary>
    sealed class Silent : BehaviorNode
    {
        public override System.Collections.IEnumerator Execute(Node agent, Action<bool> onComplete) { yield break; }
    }

    [Fact]
    public void Parser_reads_messages_waits_and_children_in_order()
    {
        var root = (SequenceNode)Parse("""
            {"type":"Sequence","message":"root","wait":0.3,"children":[
              {"type":"AttackEnemy","wait":4},{"type":"MoveToEnemy","message":"go"},
              {"type":"WaitForInteraction","wait":9},{"type":"Selector"}]}
            """);
        Assert.Equal("root", root.message);
        Assert.Equal(0.3f, root.waitTime);
        Assert.Equal([typeof(AttackEnemyNode), typeof(MoveToEnemyNode), typeof(WaitForInteractionNode), typeof(SelectorNode)],
            root.children.Select(c => c.GetType()));
        // A wait in the JSON replaces the leaf's default and a missing one keeps it, here 1 for
        // the move. A missing message is read as an empty string, not as null.
        Assert.Equal(4f, ((AttackEnemyNode)root.children[0]).waitTime);
        Assert.Equal(1f, ((MoveToEnemyNode)root.children[1]).waitTime);
        Assert.Equal("go", root.children[1].message);
        Assert.Equal("", root.children[0].message);
        Assert.True(root.children[2].IsInteractionRequired);
        Assert.False(root.children[0].IsInteractionRequired);
    }

    /// <summary>
    /// Type names are matched with their case, an unknown child ends the whole parse, and a missing
    /// type is reported as an empty name.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"sequence"}""", "Unknown node type: sequence")]
    [InlineData("""{"type":"Sequence","children":[{"type":"Attack"}]}""", "Unknown node type: Attack")]
    [InlineData("""{"message":"no type"}""", "Unknown node type: ")]
    public void Unknown_types_end_the_parse(string json, string error)
    {
        var e = Assert.Throws<InvalidDataException>(() => Parse(json));
        Assert.Equal(error, e.Message);
    }

    [Fact]
    public void Wait_for_interaction_ignores_wait_and_ends_on_a_click()
    {
        var node = Parse("""{"type":"WaitForInteraction","wait":0.1}""");
        // The click comes at frame index 120, about 2 s in. Had the wait of 0.1 counted, the node
        // would have ended long before the lower bound of 1.9 s.
        var (outcome, took) = Run(node, eachFrame: f => { if (f == 120) InteractionTrigger.Interact(); });
        Assert.True(outcome);
        Assert.InRange(took, 1.9, 2.1);
    }

    [Fact]
    public void Runner_runs_the_file_once_and_skips_a_missing_or_bad_file()
    {
        BehaviorNode.Random = () => 0.5f;
        string good = TempFile("""{"type":"Sequence","children":[{"type":"WaitForInteraction"},{"type":"AttackEnemy","wait":0}]}""");
        var runner = new Node("Guard").AddComponent<BehaviorTreeRunner>();
        runner.jsonFileName = good;
        _rt.Step(2);
        Assert.IsType<SequenceNode>(runner.root);
        var clickable = new Node("Button").AddComponent<InteractionTrigger>();
        _rt.Step(5);
        // A trigger being present is not enough; the flag turns on with the pointer press. The
        // press is sent with a null event, so the handler must not read it.
        Assert.False(WaitForInteractionNode.interactionTriggered);
        clickable.OnPointerDown(null!);
        Assert.True(WaitForInteractionNode.interactionTriggered);
        _rt.Step(10);

        // The four texts are an unknown type, text that is no JSON, an array where an object is
        // needed, and a wait that is no number. The runner has to live through each and leave its
        // root null.
        foreach (var text in new[] { """{"type":"Loop"}""", "{not json", "[1,2]", """{"type":"Sequence","wait":"x"}""" })
        {
            var bad = new Node("Bad").AddComponent<BehaviorTreeRunner>();
            bad.jsonFileName = TempFile(text);
            _rt.Step(2);
            Assert.Null(bad.root);
        }
        var missing = new Node("Missing").AddComponent<BehaviorTreeRunner>();
        missing.jsonFileName = Path.Combine(Path.GetTempPath(), "no-such-tree-" + Guid.NewGuid().ToString("N") + ".json");
        _rt.Step(2);
        Assert.Null(missing.root);
    }

    [Fact]
    public void Shipped_tree_parses()
    {
        string path = Path.Combine(Venue.Engine.Storage.AppPaths.StreamingAssetsPath, "bt.json");
        Assert.True(File.Exists(path));
        Assert.NotNull(BehaviorTreeParser.Parse((JsonObject)JsonNode.Parse(File.ReadAllText(path))!));
    }

    /// <summary>
    /// The GUID keeps tests that run side by side from sharing a file, and the path is noted so
    /// that Dispose can delete it.
    /// </summary>
    string TempFile(string text)
    {
        string p = Path.Combine(Path.GetTempPath(), "bt-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(p, text);
        _tempFiles.Add(p);
        return p;
    }
}
