using Platform;

/// <summary>A callback the kit's components run on their events: a delegate, or a method named on a target component.</summary>
public sealed class EventDelegate
{
    private readonly Action? mCallback;

    public EventDelegate(Action callback) => mCallback = callback ?? throw new ArgumentNullException(nameof(callback));

    public EventDelegate(Component target, string methodName)
    {
        this.target = target ?? throw new ArgumentNullException(nameof(target));
        this.methodName = methodName ?? throw new ArgumentNullException(nameof(methodName));
    }

    /// <summary>Removed after its first run.</summary>
    public bool oneShot;

    public Component? target { get; }

    public string? methodName { get; }

    public bool isValid => mCallback is not null || (target is not null && target && !string.IsNullOrEmpty(methodName));

    /// <summary>Runs the callback; a named method is sent to its target's object.</summary>
    public bool Execute()
    {
        if (mCallback is not null)
        {
            mCallback();
            return true;
        }

        if (target is null || !target || methodName is null)
            return false;
        return target.Owner.SendMessage(methodName);
    }

    /// <summary>Runs every valid delegate of a list in order; one-shot delegates leave the list.</summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list is null)
            return;
        for (int i = 0; i < list.Count;)
        {
            var del = list[i];
            if (del.isValid)
                del.Execute();
            if (i < list.Count && list[i] == del && del.oneShot)
                list.RemoveAt(i);
            else
                i++;
        }
    }

    public static EventDelegate Add(List<EventDelegate> list, Action callback, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(list);
        var del = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(del);
        return del;
    }

    /// <summary>Replaces the list's delegates by one.</summary>
    public static EventDelegate Set(List<EventDelegate> list, Action callback)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        return Add(list, callback);
    }

    public static bool Remove(List<EventDelegate> list, EventDelegate del)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Remove(del);
    }
}
