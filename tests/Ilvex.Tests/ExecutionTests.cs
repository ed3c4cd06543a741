/*
 * Runs compiled script code through the host's entry points and checks what the host sees:
 * results, exceptions, stack text, objects and reflection. Each test loads its own domain from one
 * shared source and disposes it at the end, so static fields changed by one test do not reach
 * another. Tests call script members by name, and property getters by their get_ name.
 */
using System.Reflection;

namespace Ilvex.Tests;

public class ExecutionTests
{
    private const string Source = """
        using System;
        public static class P
        {
            public static int Forever(int n) => Forever(n + 1) + 1;
            public static int Depth(int n) => n == 0 ? 0 : 1 + Depth(n - 1);
            static int shared;
            public static long Work(int seed)
            {
                long acc = seed;
                for (int i = 0; i < 20000; i++) acc = (acc * 31 + i) % 1000003;
                System.Threading.Interlocked.Increment(ref shared);
                return acc;
            }
            public static int Shared => shared;
            public static void Fail(string why) => Inner(why);
            static void Inner(string why)
            {
                throw new InvalidOperationException(why);
            }
            static Func<int, int> viaDelegate;
            // each round takes two script frames and one entry from a delegate call
            public static int ForeverThroughDelegate(int n) { viaDelegate = k => Step(k); return viaDelegate(n); }
            static int Step(int k) { if (k < 0) return 0; return viaDelegate(k + 1) + 1; }
        }
        public static unsafe class Mem
        {
            public static int Stack()
            {
                int* p = stackalloc int[4];
                for (int i = 0; i < 4; i++) p[i] = i * 10;
                return p[1] + *(p + 3);
            }
            public static int Forged(long address) => *(int*)address;
            public static int PastTheEnd()
            {
                int* p = stackalloc int[2];
                return p[5];
            }
        }
        public class Player
        {
            public string Name = "";
            private int level;
            public static int Count;
            public int Level { get => level; set => level = value * 2; }
            public int Score(int bonus, string label) => level + bonus + label.Length;
            public Player() { }
            public Player(string name) { Name = name; }
        }
        """;

    /// <summary>
    /// Compiles the source anew on each call; withPdb decides whether stack lines can show a source
    /// line or an IL offset.
    /// </summary>
    private static ScriptDomain Load(bool withPdb = false) => ScriptCompiler.Load(Source, withPdb: withPdb);

    [Fact]
    public void Runaway_recursion_raises_a_stack_overflow_exception_and_the_domain_stays_usable()
    {
        using var d = Load();
        Exception? caught = null;
        // The call runs on its own thread to fix the stack size at 16 MB. The exception is caught
        // inside the thread, because one that escapes a thread ends the whole process, and is
        // handed out through the captured variable.
        var t = new Thread(() =>
        {
            try { d.Invoke("P", "Forever", null, 0); }
            catch (Exception e) { caught = e; }
        }, 16 * 1024 * 1024);
        t.Start();
        t.Join();
        var e = Assert.IsType<Ilvex.Runtime.ScriptStackOverflowException>(caught);
        Assert.Contains("Forever", e.Message);
        // Depth adds 1 per level down to 0, so 500 nested calls give 500; this shows the failed
        // call left no used-up depth behind.
        Assert.Equal(500, d.Invoke("P", "Depth", null, 500));
    }

    [Fact]
    public void Runaway_recursion_through_delegate_calls_raises_a_stack_overflow_exception_before_the_thread_stack_runs_out()
    {
        using var d = Load();
        Exception? caught = null;
        // The stack is 1 MB here, a sixteenth of the one in the direct recursion test, so the
        // script exception has to come while far less native stack is available. A real overflow
        // of the thread stack could not be caught and would end the test process.
        var t = new Thread(() =>
        {
            try { d.Invoke("P", "ForeverThroughDelegate", null, 0); }
            catch (Exception e) { caught = e; }
        }, 1024 * 1024);
        t.Start();
        t.Join();
        var e = Assert.IsType<Ilvex.Runtime.ScriptStackOverflowException>(caught);
        // Step may be named in the message or in the script stack, so both are searched as one
        // string.
        Assert.Contains("Step", e.Message + e.Data["StackTrace"]);
        Assert.Equal(500, d.Invoke("P", "Depth", null, 500));
    }

    [Fact]
    public void Several_threads_run_script_code_of_one_domain_at_once()
    {
        using var d = Load();
        // ToArray makes these eight calls run now, one after another, before any thread starts;
        // they serve as the single-threaded reference and also raise the shared counter by 8.
        var expected = Enumerable.Range(1, 8).Select(s => (long)d.Invoke("P", "Work", null, s)!).ToArray();
        var results = new long[8];
        // Each thread writes just its own slot, and Join comes before the array is read. ToArray
        // matters here too: without it the second loop would create new, unstarted threads and
        // Join would throw.
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            for (var k = 0; k < 5; k++) results[i] = (long)d.Invoke("P", "Work", null, i + 1)!;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(expected, results);
        // Eight reference calls plus eight threads of five calls give 48; a lost increment would
        // make it smaller.
        Assert.Equal(8 + 8 * 5, d.Invoke("P", "get_Shared", null));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Script_exceptions_reach_the_host_as_the_original_object_with_the_script_stack(bool withPdb)
    {
        using var d = Load(withPdb);
        // Throws demands the exact type, so an exception wrapped on its way to the host would fail
        // the test.
        var e = Assert.Throws<InvalidOperationException>(() => d.Invoke("P", "Fail", null, "broken"));
        Assert.Equal("broken", e.Message);
        var stack = Assert.IsType<string>(e.Data["StackTrace"]);
        var lines = stack.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The innermost frame comes first: Inner threw, Fail called it.
        Assert.Contains("P.Inner", lines[0]);
        Assert.Contains("P.Fail", lines[1]);
        if (withPdb) Assert.Contains("Script.cs:line 18", lines[0]);
        else Assert.Contains("[IL_", lines[0]);
    }

    [Fact]
    public void Unmanaged_pointers_reach_only_their_own_stack_buffer()
    {
        using var d = Load();
        // The buffer holds 0, 10, 20, 30, so elements 1 and 3 add up to 40.
        Assert.Equal(40, d.Invoke("Mem", "Stack", null));
        Assert.Throws<AccessViolationException>(() => d.Invoke("Mem", "Forged", null, 0x10000L));
        // Index 5 lies at byte 20 of a buffer of 8 bytes.
        Assert.Throws<AccessViolationException>(() => d.Invoke("Mem", "PastTheEnd", null));
    }

    [Fact]
    public void Missing_types_and_methods_are_ignored_by_invoke()
    {
        using var d = Load();
        Assert.Null(d.Invoke("NoSuchType", "Run", null));
        Assert.Null(d.Invoke("P", "NoSuchMethod", null));
        // The last argument is the parameter count: Depth takes one, so asking for three finds
        // nothing.
        Assert.NotNull(d.GetMethod("P", "Depth", 1));
        Assert.Null(d.GetMethod("P", "Depth", 3));
    }

    [Fact]
    public void Instances_are_created_with_or_without_a_constructor_and_cloned_member_wise()
    {
        using var d = Load();
        var p = Assert.IsType<ScriptObject>(d.Instantiate("Player", "ann"));
        Assert.Equal("ann", p["Name"]);
        var raw = d.GetType("Player")!.Instantiate(callConstructor: false);
        // Without a constructor the field initializer does not run either, so Name is null and not
        // the empty string.
        Assert.Null(raw["Name"]);
        var copy = p.Clone();
        // Writing to the copy must leave the source object alone, which shows that the two do not
        // share field storage.
        copy["Name"] = "bob";
        Assert.Equal("ann", p["Name"]);
        Assert.Equal("bob", copy["Name"]);
        Assert.True(d.GetType("Player")!.CanAssignTo(d.GetType("Player")!));
    }

    [Fact]
    public void Reflection_over_a_script_type_finds_and_sets_fields_and_properties_by_name()
    {
        using var d = Load();
        var type = d.GetType("Player")!;
        Type rt = type.ReflectionType;
        var p = d.Instantiate("Player")!;
        // 124 is 4 + 8 + 16 + 32 + 64: Instance, Static, Public, NonPublic and FlattenHierarchy.
        const BindingFlags all = (BindingFlags)124;

        var level = rt.GetField("level", all)!;
        level.SetValue(p, 7);
        Assert.Equal(7, level.GetValue(p));
        var prop = rt.GetProperty("Level", all)!;
        prop.SetValue(p, 5);
        // The setter doubles, so 5 reads back as 10, which proves the script's accessor ran and
        // not a plain field write.
        Assert.Equal(10, prop.GetValue(p));
        Assert.Equal(typeof(int), prop.PropertyType);
        rt.GetField("Count", all)!.SetValue(null, 3);
        Assert.Equal(3, rt.GetField("Count", all)!.GetValue(null));
        // The field is private, so a search without NonPublic must miss it.
        Assert.Null(rt.GetField("level", BindingFlags.Public | BindingFlags.Instance));

        var score = rt.GetMethod("Score")!;
        Assert.Equal(["bonus", "label"], score.GetParameters().Select(x => x.Name));
        Assert.Equal([typeof(int), typeof(string)], score.GetParameters().Select(x => x.ParameterType));
        // The level is still 10 from the property setter above; bonus 1 and the three letters of
        // the label make 14.
        Assert.Equal(10 + 1 + 3, score.Invoke(p, [1, "abc"]));
        Assert.Equal("Player", rt.Name);
        Assert.True(rt.IsInstanceOfType(p));
    }
}
