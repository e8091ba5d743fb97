/*
 * Numbers names from 0 upward, keeping a map from name to id beside a list whose index is the id,
 * so the two must grow together under the lock.
 */
using System.Collections.Concurrent;

namespace Platform.Rendering;

/// <summary>Process-wide numbering of shader property names; an id never changes once given.</summary>
internal static class ShaderPropertyIds
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];
    private static readonly Lock Gate = new();

    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Ids.TryGetValue(name, out int id))
            return id;
        lock (Gate)
        {
            // Looks again under the lock, since another thread may have added the name after the
            // first check.
            return Ids.GetOrAdd(name, n =>
            {
                Names.Add(n);
                return Names.Count - 1;
            });
        }
    }

    public static string ToName(int id)
    {
        // The unsigned cast turns negative ids into huge ones, so one comparison rejects both
        // ends: -1 gives "#-1".
        lock (Gate)
            return (uint)id < (uint)Names.Count ? Names[id] : $"#{id}";
    }
}
