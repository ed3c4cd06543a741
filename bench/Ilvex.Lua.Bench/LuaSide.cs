/*
 * Runs named Lua workloads in one interpreter state and hands their integer checksums back to
 * .NET. The constructor registers mix and then loads the source, which defines the workloads as
 * globals; Run looks one up, calls it and reads the result from the Lua stack. Each method pops
 * what it pushed, so the state can be reused for any number of runs.
 */
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Ilvex.Lua.Bench;

/// <summary>One Lua 5.4 state with the workloads loaded and the host function registered.</summary>
public sealed class LuaSide : IDisposable
{
    // Held for the life of the process: Lua keeps only the native pointer of the delegate.
    private static readonly LuaFunction MixFunction = Mix;
    private readonly LuaState _lua = new();

    public LuaSide(string source)
    {
        _lua.Register("mix", MixFunction);
        // DoString returns true on an error and leaves the message on top of the stack.
        if (_lua.DoString(source))
            throw new InvalidOperationException("workloads.lua does not load: " + _lua.ToString(-1));
    }

    public string Version
    {
        get
        {
            _lua.GetGlobal("_VERSION");
            var version = _lua.ToString(-1);
            _lua.Pop(1);
            return version;
        }
    }

    public long Run(string workload, int n)
    {
        // GetGlobal pushes a value even when the name is unknown (nil), so the failure path has to
        // pop as well.
        if (_lua.GetGlobal(workload) != LuaType.Function)
        {
            _lua.Pop(1);
            throw new InvalidOperationException($"workloads.lua has no function {workload}");
        }
        _lua.PushInteger(n);
        if (_lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            var message = _lua.ToString(-1);
            _lua.Pop(1);
            throw new InvalidOperationException($"{workload} failed in Lua: {message}");
        }
        // A float such as 3.0 is refused too, so a workload that slips into float arithmetic is
        // reported instead of being converted.
        if (!_lua.IsInteger(-1))
        {
            var text = _lua.ToString(-1);
            _lua.Pop(1);
            throw new InvalidOperationException($"{workload} returned {text} in Lua, not an integer");
        }
        var result = _lua.ToInteger(-1);
        _lua.Pop(1);
        return result;
    }

    /// <summary>
    /// Called by Lua with its two arguments at stack positions 1 and 2; the return value is the
    /// number of results pushed.
    /// </summary>
    private static int Mix(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        lua.PushInteger(BenchHost.Mix((int)lua.ToInteger(1), (int)lua.ToInteger(2)));
        return 1;
    }

    public void Dispose() => _lua.Dispose();
}
