namespace BsDiff;

/// <summary>
/// Optional pauses between control triples so a long apply leaves the rest of the process room. With
/// <c>loopCountToSleep</c> N of 0 or more the pauses come before triples N + 1, 2(N + 1), ...; a negative N
/// pauses before every triple, a negative <c>sleepTime</c> never pauses, and 0 gives up the time slice.
/// </summary>
internal struct PatchThrottle
{
    private readonly int _sleepTime;
    private readonly int _loopCountToSleep;
    private readonly Action<int> _sleep;
    private int _counter;

    public PatchThrottle(int sleepTime, int loopCountToSleep, Action<int> sleep)
    {
        _sleepTime = sleepTime;
        _loopCountToSleep = loopCountToSleep;
        _sleep = sleep;
        _counter = loopCountToSleep;
    }

    /// <summary>No pauses at all.</summary>
    public static PatchThrottle None => new(-1, 0, static _ => { });

    /// <summary>Pauses on the calling thread with <see cref="Thread.Sleep(int)"/>.</summary>
    public static PatchThrottle Sleeping(int sleepTime, int loopCountToSleep) => new(sleepTime, loopCountToSleep, Thread.Sleep);

    public void BeforeTriple()
    {
        if (_sleepTime < 0)
            return;
        if (_loopCountToSleep < 0)
        {
            _sleep(_sleepTime);
        }
        else if (_counter == 0)
        {
            _sleep(_sleepTime);
            _counter = _loopCountToSleep;
        }
        else
        {
            _counter--;
        }
    }
}
