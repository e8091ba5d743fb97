using System.Text;
using Platform;

/// <summary>
/// The Lua-thread helper: Lua coroutines that wait for frames. Lua gets
/// <c>StartCoroutine(fn, ...)</c>, which runs fn as a coroutine up to its first wait, and
/// <c>WaitForFrames(n)</c>, which suspends the running coroutine for n frames (at least one);
/// the looper resumes them once per frame.
/// </summary>
public sealed class LuaCoroutine : IDisposable
{
    private const string Source = """
        local create, resume, running, yield = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield
        local error, tostring = error, tostring
        local waiting = {}
        function StartCoroutine(fn, ...)
          local co = create(fn)
          local ok, message = resume(co, ...)
          if not ok then error(message, 0) end
          return co
        end
        function WaitForFrames(n)
          local co, main = running()
          if main then error("WaitForFrames must run inside a coroutine", 2) end
          waiting[#waiting + 1] = { co = co, frames = n or 1 }
          return yield()
        end
        return function()
          local due, failures = {}, {}
          local kept = {}
          for _, entry in ipairs(waiting) do
            entry.frames = entry.frames - 1
            if entry.frames <= 0 then due[#due + 1] = entry.co else kept[#kept + 1] = entry end
          end
          waiting = kept
          for _, co in ipairs(due) do
            local ok, message = resume(co)
            if not ok then failures[#failures + 1] = tostring(message) end
          end
          return table.unpack(failures)
        end
        """;

    private readonly LuaFunction _step;

    private LuaCoroutine(LuaFunction step) => _step = step;

    /// <summary>Installs the helper's globals in the state.</summary>
    public static LuaCoroutine Register(LuaState state)
    {
        var runtime = state.Runtime;
        runtime.LoadChunk(Encoding.UTF8.GetBytes(Source), "=[coroutine helper]");
        runtime.Call(0, 1);
        return new LuaCoroutine(state.GetFunction(runtime.Ref()));
    }

    /// <summary>Resumes the coroutines whose wait ends this frame; a failing one is logged and dropped.</summary>
    public void Step()
    {
        foreach (object? failure in _step.Call())
            Log.Error("Lua coroutine: " + failure);
    }

    public void Dispose() => _step.Dispose();
}
