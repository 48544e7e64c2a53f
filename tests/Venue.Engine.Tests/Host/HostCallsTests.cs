/*
 * Checks how text such as Object.Method=argument, sent by a host, becomes a call on the components
 * of a named node. HostCall.TryParse splits the text, Dispatch finds the node and runs the method
 * at once, and Send and Listen accept calls from other threads that run in the next Rt.Step. Hub
 * and Other are the receivers and record what reaches them. The log sink is swapped for the length
 * of a test, since failures are reported there and in the result and not as exceptions.
 */
using System.Collections;
using Venue.Engine.Diagnostics;
using Venue.Engine.Host;

namespace Venue.Engine.Tests.Host;

public class HostCallsTests : RuntimeTest
{
    /// <summary>
    /// Holds one method for each way a call can end: with an argument, without one, throwing, as a
    /// routine, not public, and with too many parameters. Thread keeps the id of the thread that
    /// ran SendSessionToken.
    /// </summary>
    public class Hub : Component
    {
        public readonly List<string> Calls = new();
        public int Thread;
        public void SendSessionToken(string token) { Calls.Add("token " + token); Thread = Environment.CurrentManagedThreadId; }
        public void ShowJoyStick() => Calls.Add("joystick");
        public void Fails(string _) => throw new InvalidOperationException("no sign-in screen");
        public IEnumerator Later(string text) { yield return null; Calls.Add("later " + text); }
        void Hidden(string _) => Calls.Add("hidden");
        public void TwoArguments(string a, string b) => Calls.Add(a + b);
    }

    public sealed class Other : Component
    {
        public string Got = "";
        public void SendSessionToken(string token) => Got = token;
    }

    readonly List<string> _log = new();
    /// <summary>
    /// Captured before the constructor body installs its own sink, so Dispose can put the earlier
    /// one back. The sink is static and would otherwise carry over into other tests.
    /// </summary>
    readonly Action<LogLevel, string>? _sink = EngineLog.Sink;
    readonly HostCalls _calls;
    readonly Hub _hub;

    public HostCallsTests()
    {
        // The lock lets messages come from more than one thread, as some tests send or read calls
        // on a thread of their own.
        EngineLog.Sink = (_, m) => { lock (_log) _log.Add(m); };
        _calls = HostCalls.Of(Rt);
        _hub = new Node("Ground").AddComponent<Hub>();
    }

    public override void Dispose()
    {
        EngineLog.Sink = _sink;
        base.Dispose();
    }

    [Fact]
    public void Texts_parse_into_object_method_and_argument()
    {
        // The first equals sign ends the method name: later ones, and dots after it, belong to the
        // argument, which keeps its spaces. Without an equals sign the argument is empty. A null
        // stands for text that must be refused, such as one with no dot or with an empty object or
        // method name.
        var cases = new (string Text, HostCall? Call)[]
        {
            ("Ground.SendSessionToken=abc", new HostCall("Ground", "SendSessionToken", "abc")),
            ("Ground.SetBaseURL=http://h:5000/a.b?x=1", new HostCall("Ground", "SetBaseURL", "http://h:5000/a.b?x=1")),
            ("Ground.ShowJoyStick", new HostCall("Ground", "ShowJoyStick", "")),
            ("Ground.LoadSpecificScene=s1|url|u1|Ann", new HostCall("Ground", "LoadSpecificScene", "s1|url|u1|Ann")),
            ("Canvas v2.Open= padded ", new HostCall("Canvas v2", "Open", " padded ")),
            ("NoMethod", null),
            (".Method=x", null),
            ("Ground.=x", null),
            ("", null),
        };
        foreach (var (text, expected) in cases)
        {
            Assert.Equal(expected.HasValue, HostCall.TryParse(text, out var call));
            if (expected.HasValue) Assert.Equal(expected.Value, call);
        }
    }

    [Fact]
    public void A_call_reaches_the_public_method_of_every_component_of_the_named_node()
    {
        var other = _hub.Node.AddComponent<Other>();
        Assert.Equal(HostCallResult.Delivered, _calls.Dispatch(new HostCall("Ground", "SendSessionToken", "t1")));
        // ShowJoyStick takes no parameter, so the argument is dropped. Other lacks the method, and
        // the call still counts as delivered because Hub has it.
        Assert.Equal(HostCallResult.Delivered, _calls.Dispatch(new HostCall("Ground", "ShowJoyStick", "ignored")));
        Assert.Equal(new[] { "token t1", "joystick" }, _hub.Calls);
        Assert.Equal("t1", other.Got);
    }

    [Fact]
    public void Calls_sent_from_other_threads_run_on_the_main_thread_in_order()
    {
        var t = new Thread(() =>
        {
            _calls.Send("Ground.SendSessionToken=a");
            _calls.Send("Ground", "SendSessionToken", "b");
        });
        t.Start();
        // Once the thread has ended both calls have been sent, so the empty list shows that
        // sending does not run them.
        t.Join();
        Assert.Empty(_hub.Calls);
        Rt.Step();
        Assert.Equal(new[] { "token a", "token b" }, _hub.Calls);
        // Rt.Step was called on this thread, so the method must have run here and not on the
        // sender's.
        Assert.Equal(Environment.CurrentManagedThreadId, _hub.Thread);
    }

    [Fact]
    public void Lines_of_a_console_become_calls()
    {
        // Five lines go in, and two become calls. The empty and the blank one do nothing, and the
        // one without a dot is logged. Join waits until the text is read to its end.
        _calls.Listen(new StringReader("Ground.SendSessionToken=x\n\n  \nnot a call\nGround.ShowJoyStick\n")).Join();
        Rt.Step();
        Assert.Equal(new[] { "token x", "joystick" }, _hub.Calls);
        Assert.Contains(_log, m => m.Contains("'not a call' is not a call"));
    }

    [Fact]
    public void Unknown_or_unreachable_targets_and_throwing_methods_are_logged_never_thrown()
    {
        // An inactive node is treated as if it did not exist, with the same result and message.
        new Node("Asleep").AddComponent<Hub>().Node.SetActive(false);
        // Hub does not declare CancelInvoke itself, and it is refused like the private method and
        // the one with two parameters.
        var cases = new (HostCall Call, HostCallResult Result, string Log)[]
        {
            (new("Nowhere", "SendSessionToken", "x"), HostCallResult.NoObject, "no object named 'Nowhere'"),
            (new("Asleep", "SendSessionToken", "x"), HostCallResult.NoObject, "no object named 'Asleep'"),
            (new("Ground", "Missing", "x"), HostCallResult.NoMethod, "has no public method 'Missing'"),
            (new("Ground", "Hidden", "x"), HostCallResult.NoMethod, "has no public method 'Hidden'"),
            (new("Ground", "TwoArguments", "x"), HostCallResult.NoMethod, "has no public method 'TwoArguments'"),
            (new("Ground", "CancelInvoke", "x"), HostCallResult.NoMethod, "has no public method 'CancelInvoke'"),
            (new("Ground", "Fails", "x"), HostCallResult.Failed, "Ground.Fails: no sign-in screen"),
        };
        foreach (var (call, result, log) in cases)
        {
            // Cleared for each case, so a message left by an earlier one cannot satisfy the check.
            _log.Clear();
            Assert.Equal(result, _calls.Dispatch(call));
            Assert.Contains(_log, m => m.Contains(log));
        }
        Assert.Empty(_hub.Calls);
    }

    [Fact]
    public void A_method_that_is_a_routine_runs_as_one_on_its_component()
    {
        _calls.Dispatch(new HostCall("Ground", "Later", "done"));
        // Later stops at its yield during the dispatch and adds its entry when the next frame
        // resumes it.
        Assert.Empty(_hub.Calls);
        Rt.Step();
        Assert.Equal(new[] { "later done" }, _hub.Calls);
    }
}
