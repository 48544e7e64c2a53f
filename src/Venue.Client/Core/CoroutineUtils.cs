using System.Collections;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Core;

/// <summary>Guards for waiting routines that may throw.</summary>
public static class CoroutineUtils
{
    /// <summary>Runs the routine and ends quietly when one of its steps throws. A nested routine it yields is not guarded.</summary>
    public static IEnumerator Try(IEnumerator enumerator)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!enumerator.MoveNext()) yield break;
                current = enumerator.Current;
            }
            catch (Exception)
            {
                yield break;
            }
            yield return current;
        }
    }

    /// <summary>Runs the routine on the component and calls <paramref name="done"/> once: with null at its end, or with what it threw.</summary>
    public static Routine StartThrowingCoroutine(Component monoBehaviour, IEnumerator enumerator, Action<Exception?> done) =>
        monoBehaviour.StartRoutine(Wrap(enumerator, done));

    static IEnumerator Wrap(IEnumerator enumerator, Action<Exception?> done)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!enumerator.MoveNext()) break;
                current = enumerator.Current;
            }
            catch (Exception e)
            {
                done(e);
                yield break;
            }
            yield return current;
        }
        done(null);
    }
}
