/*
 * Puts the engine classes behind one abstract shape with Init, Clear, Apply and Create, so that a
 * test picks one by name and runs the same steps on each. The private nested classes only forward
 * their calls. ApplyInMemory wraps an apply in its own Init and Clear, while a test that calls
 * Apply directly must make those calls itself.
 */
using BsDiff;

namespace Patch.Tests.Support;

/// <summary>The four engine classes behind one shape, so a table of cases runs through each.</summary>
public abstract class PatchEngine
{
    /// <summary>
    /// Each lookup yields a function that makes a new wrapper, so instance engines are not shared
    /// between callers. The static wrappers hold no fields, and new ones still act on the same
    /// class-wide state.
    /// </summary>
    public static IReadOnlyDictionary<string, Func<PatchEngine>> ByName { get; } = new Dictionary<string, Func<PatchEngine>>
    {
        ["instance"] = () => new Instance(),
        ["instance, sub-thread"] = () => new InstanceSubThread(),
        ["static"] = () => new Static(),
        ["static, sub-thread"] = () => new StaticSubThread(),
    };

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (string name in ByName.Keys)
            data.Add(name);
        return data;
    }

    public abstract void Init();

    public abstract void Clear();

    /// <summary>
    /// Takes a function instead of a stream, so an engine can open the patch more than once, each
    /// time with its own read position.
    /// </summary>
    public abstract void Apply(Stream input, Func<Stream> openPatchStream, Stream output);

    public abstract void Create(byte[] oldData, byte[] newData, Stream output);

    /// <summary>Applies <paramref name="patch"/> to <paramref name="oldData"/> in memory between Init and Clear.</summary>
    public byte[] ApplyInMemory(byte[] oldData, byte[] patch)
    {
        Init();
        // Clear runs even when Apply throws, so a test that expects a bad patch to fail does not
        // leave the engine initialised.
        try
        {
            var output = new MemoryStream();
            Apply(new MemoryStream(oldData), () => new MemoryStream(patch), output);
            return output.ToArray();
        }
        finally
        {
            Clear();
        }
    }

    /// <summary>
    /// Calls neither Init nor Clear, so it can be used before the Init that precedes an apply.
    /// </summary>
    public byte[] CreateInMemory(byte[] oldData, byte[] newData)
    {
        var output = new MemoryStream();
        Create(oldData, newData, output);
        return output.ToArray();
    }

    private sealed class Instance : PatchEngine
    {
        private readonly BinaryPatchUtility_Instance _engine = new();

        public override void Init() => _engine.Init();

        public override void Clear() => _engine.Clear();

        public override void Apply(Stream input, Func<Stream> openPatchStream, Stream output) => _engine.Apply(input, openPatchStream, output);

        public override void Create(byte[] oldData, byte[] newData, Stream output) => _engine.Create(oldData, newData, output);
    }

    private sealed class InstanceSubThread : PatchEngine
    {
        private readonly BinaryPatchUtility_Instance_subThread _engine = new();

        public override void Init() => _engine.Init();

        public override void Clear() => _engine.Clear();

        /// <summary>
        /// The shared signature has no place for the last two arguments, so they are fixed here at
        /// the same values as in the static sub-thread wrapper.
        /// </summary>
        public override void Apply(Stream input, Func<Stream> openPatchStream, Stream output) => _engine.Apply(input, openPatchStream, output, 0, 3);

        public override void Create(byte[] oldData, byte[] newData, Stream output) => _engine.Create(oldData, newData, output);
    }

    /// <summary>
    /// Init and Clear reach every user of the static class, so tests that call them belong in the
    /// static engines collection, where they do not run in parallel with each other.
    /// </summary>
    private sealed class Static : PatchEngine
    {
        public override void Init() => BinaryPatchUtility_Static.Init();

        public override void Clear() => BinaryPatchUtility_Static.Clear();

        public override void Apply(Stream input, Func<Stream> openPatchStream, Stream output) => BinaryPatchUtility_Static.Apply(input, openPatchStream, output);

        public override void Create(byte[] oldData, byte[] newData, Stream output) => BinaryPatchUtility_Static.Create(oldData, newData, output);
    }

    private sealed class StaticSubThread : PatchEngine
    {
        public override void Init() => BinaryPatchUtility_Static_subThread.Init();

        public override void Clear() => BinaryPatchUtility_Static_subThread.Clear();

        public override void Apply(Stream input, Func<Stream> openPatchStream, Stream output) => BinaryPatchUtility_Static_subThread.Apply(input, openPatchStream, output, 0, 3);

        public override void Create(byte[] oldData, byte[] newData, Stream output) => BinaryPatchUtility_Static_subThread.Create(oldData, newData, output);
    }
}
