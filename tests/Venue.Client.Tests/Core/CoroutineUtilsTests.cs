/*
 * Checks the helpers that stop an exception inside a coroutine from reaching whoever steps it. The
 * shared routine yields 1 and 2 and throws on its third step. One test steps Try by hand, while
 * the other lets the runtime drive StartThrowingCoroutine and collects what its callback receives.
 */
using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Core;

public class CoroutineUtilsTests
{
    static IEnumerator ThrowsInThirdStep(List<int> seen)
    {
        seen.Add(1);
        yield return 1;
        seen.Add(2);
        yield return 2;
        throw new InvalidOperationException("third step");
    }

    [Fact]
    public void Try_passes_the_first_two_yields_and_ends_quietly()
    {
        var seen = new List<int>();
        var t = CoroutineUtils.Try(ThrowsInThirdStep(seen));
        var yielded = new List<object?>();
        while (t.MoveNext()) yielded.Add(t.Current);
        // The third MoveNext runs into the exception and returns false, so the loop ends as for a
        // finished routine.
        Assert.Equal(new object?[] { 1, 2 }, yielded);
        Assert.Equal(new[] { 1, 2 }, seen);
    }

    sealed class Host : Component { }

    [Fact]
    public void StartThrowingCoroutine_reports_the_end_or_the_exception_once()
    {
        using var rt = new Runtime();
        var host = new Node("h").AddComponent<Host>();
        var results = new List<Exception?>();
        CoroutineUtils.StartThrowingCoroutine(host, ThrowsInThirdStep(new List<int>()), results.Add);
        CoroutineUtils.StartThrowingCoroutine(host, Fine(), results.Add);
        rt.Step(5);
        Assert.Equal(2, results.Count);
        // Null stands for a normal end. The two routines need different numbers of steps, so the
        // checks do not rely on the order of the results.
        Assert.Contains(results, e => e == null);
        Assert.Contains(results, e => e is InvalidOperationException);
    }

    static IEnumerator Fine() { yield return null; }
}
