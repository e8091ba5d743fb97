using System.Collections;

namespace Platform;

/// <summary>Waits a number of seconds of scaled game time inside a timed routine.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running timed routine; pass it to <see cref="TimedRoutines.Stop"/> to end it early.</summary>
public sealed class TimedRoutine
{
    internal TimedRoutine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal float ResumeAt { get; set; } = float.NegativeInfinity;
}

/// <summary>
/// Routines that run across frames: a routine yields null to wait a frame, a
/// <see cref="WaitForSeconds"/> to wait game time, or another enumerator to run it to its end first.
/// Routines resume once a frame after the updates, on the main thread; a routine ends when its body
/// ends, throws (logged), or its component is destroyed or its object goes inactive.
/// </summary>
public static class TimedRoutines
{
    private static List<TimedRoutine> Running => EngineState.Current.Get<RoutineState>().Running;

    /// <summary>Starts a routine of a component; it runs to its first yield at once.</summary>
    public static TimedRoutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var started = new TimedRoutine(owner, routine);
        if (Advance(started))
            Running.Add(started);
        return started;
    }

    public static void Stop(TimedRoutine? routine)
    {
        if (routine is null)
            return;
        routine.IsDone = true;
        Running.Remove(routine);
    }

    /// <summary>Ends every routine of a component.</summary>
    public static void StopAll(Component owner)
    {
        foreach (var routine in Running.Where(r => r.Owner == owner).ToArray())
            Stop(routine);
    }

    /// <summary>Resumes the routines whose wait is over; the host calls it once a frame.</summary>
    internal static void Step()
    {
        var running = Running;
        foreach (var routine in running.ToArray())
        {
            if (routine.IsDone)
                continue;
            if (!Alive(routine))
            {
                Stop(routine);
                continue;
            }

            if (Time.TimeSinceStart < routine.ResumeAt)
                continue;
            if (!Advance(routine))
                Stop(routine);
        }
    }

    private static bool Alive(TimedRoutine routine) => routine.Owner is { IsDestroyed: false } owner && owner.Owner.ActiveInHierarchy;

    /// <summary>Runs the routine to its next wait; false when it ended.</summary>
    private static bool Advance(TimedRoutine routine)
    {
        routine.ResumeAt = float.NegativeInfinity;
        while (routine.Stack.Count > 0)
        {
            var body = routine.Stack.Peek();
            bool more;
            try
            {
                more = body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                routine.IsDone = true;
                return false;
            }

            if (!more)
            {
                routine.Stack.Pop();
                continue;
            }

            switch (body.Current)
            {
                case IEnumerator nested:
                    routine.Stack.Push(nested);
                    continue;
                case WaitForSeconds wait:
                    routine.ResumeAt = Time.TimeSinceStart + wait.Seconds;
                    return true;
                default:
                    return true;
            }
        }

        routine.IsDone = true;
        return false;
    }

    private sealed class RoutineState
    {
        public List<TimedRoutine> Running { get; } = [];
    }
}
