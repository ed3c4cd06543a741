/*
 * Checks that the tables installed by InitOrvane.InitializeScriptDomain let interpreted scripts
 * work with host delegates and engine structs. One script source is compiled once and its bytes
 * serve two sides: Boot loads them into an interpreter domain, with or without the tables, and
 * RunNatively loads them into the .NET runtime for reference results. Boot also makes the domain
 * refuse undeclared delegate types, so a passing delegate case shows that a table declares it. The
 * remaining tests cover the order of the register helpers, the adaptor scan and what rotation
 * calls allocate.
 */
using System.Runtime.Loader;
using Ilvex;
using Ilvex.Interop;
using Orvane.Core;
using Orvane.Tests.Runtime;
using Orvane.Tests.Support;

namespace Orvane.Tests.Bridge;

public sealed class RegistrationTablesTests : RuntimeTest
{
    /// <summary>
    /// Static and lazy, so the source is compiled on first use and shared although xUnit creates a
    /// new instance of the class for each test. Consumers wrap the bytes in a stream of their own.
    /// Each script method folds its results into one return value, which lets a single comparison
    /// cover many operations.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile("""
        using System;
        using System.Collections.Generic;
        using Orvane.Engine;

        namespace Game
        {
            public static class Delegates
            {
                public static string PredicateOfText() =>
                    string.Join(",", new List<string> { "apple", "bean", "avocado" }.FindAll(s => s.StartsWith("a")));

                public static string PredicateOfSceneObject()
                {
                    var all = new List<SceneObject> { new SceneObject("rock"), new SceneObject("tree") };
                    return all.Find(o => o.name == "tree")!.name;
                }

                public static string ActionOfText()
                {
                    var got = "";
                    new List<string> { "a", "b" }.ForEach(s => got += s + "!");
                    return got;
                }

                public static string EventCenterCallback()
                {
                    var got = "";
                    CallBack<int> listener = n => got += "heard " + n;
                    EventCenter.AddListener((EventType)41, listener);
                    EventCenter.Broadcast((EventType)41, 7);
                    EventCenter.RemoveListener((EventType)41, listener);
                    return got;
                }

                public static string ThreadStartOfAction()
                {
                    var got = "";
                    var thread = new System.Threading.Thread(() => got = "ran on a thread");
                    thread.Start();
                    thread.Join();
                    return got;
                }
            }

            public static class Structs
            {
                public static string Run()
                {
                    var a = new Vector3(1, 2, 3);
                    var b = new Vector3(4, -5, 6.5f);
                    var s = (a + b) + "|" + (a - b) + "|" + (a * 2f) + "|" + (0.5f * b) + "|" + (b / 4f) + "|" + (-a) + "|"
                        + (a == b) + (a != b) + (a == new Vector3(1, 2, 3)) + "|" + Vector3.Dot(a, b) + "|" + Vector3.Distance(a, b) + "|"
                        + Vector3.Cross(a, b) + "|" + new Vector3(7, 8) + "|" + a.magnitude + "|" + a.sqrMagnitude + "|" + b.normalized + "|"
                        + Vector3.one + Vector3.zero;
                    var acc = Vector3.zero;
                    for (var i = 0; i < 10; i++) acc = acc + a * i;
                    s += "|" + acc + a;
                    var q = Quaternion.Euler(10, 20, 30);
                    var r = Quaternion.Euler(new Vector3(0, 0, 90));
                    s += "|" + (q * r) + "|" + (r * a) + "|" + (q == r) + (q != r) + "|" + new Quaternion(0, 0, 0, 1) + Quaternion.identity;
                    s += "|" + Quaternion.Dot(q, r) + "|" + Quaternion.Angle(q, r) + "|" + q.eulerAngles + r.eulerAngles;
                    var u = new Vector2(3, 4);
                    var w = new Vector2(-1, 0.5f);
                    s += "|" + (u + w) + (u - w) + (u * 3f) + (2f * w) + (u / 2f) + (-u) + "|" + (Vector3)u + "|" + (Vector2)a + "|"
                        + (u == w) + (u != w) + "|" + Vector2.Dot(u, w) + Vector2.Distance(u, w) + "|" + u.magnitude + u.sqrMagnitude
                        + u.normalized + Vector2.one + Vector2.zero;
                    return s;
                }

                // what one round allocates shows as the difference of two counts
                public static float Rotations(int count)
                {
                    var q = Quaternion.Euler(10, 20, 30);
                    var r = Quaternion.Euler(new Vector3(0, 0, 90));
                    var total = 0f;
                    for (var i = 0; i < count; i++) total += Quaternion.Dot(q, r) + Quaternion.Angle(q, r);
                    return total;
                }
            }
        }
        """));

    /// <summary>
    /// The caller owns the returned domain and must dispose it. Passing false leaves out the tables
    /// but keeps the registration requirement, which gives the negative test its failing setup.
    /// </summary>
    private static ScriptDomain Boot(bool registrations)
    {
        var domain = new ScriptDomain(IlvexJITFlag.None);
        domain.LoadAssembly(new MemoryStream(Scripts.Value));
        domain.Delegates.RequireRegistration = true;   // nothing is built on demand: only what the tables declare works
        if (registrations) InitOrvane.InitializeScriptDomain(domain);
        return domain;
    }

    /// <summary>
    /// Each row is a method of Game.Delegates and the text it must return. For example, FindAll
    /// keeps the words starting with "a" out of apple, bean and avocado, giving "apple,avocado".
    /// The event case removes its listener again, because EventCenter is reached through static
    /// calls and a leftover listener could be heard by another test.
    /// </summary>
    public static TheoryData<string, string> DelegateCases => new()
    {
        { "PredicateOfText", "apple,avocado" },
        { "PredicateOfSceneObject", "tree" },
        { "ActionOfText", "a!b!" },
        { "EventCenterCallback", "heard 7" },
        { "ThreadStartOfAction", "ran on a thread" },
    };

    /// <summary>
    /// In each case the lambda is made in script but called by host code: the list methods, the
    /// event broadcast or a new thread. The returned text therefore proves both that the conversion
    /// was accepted and that the call came back into the script.
    /// </summary>
    [Theory]
    [MemberData(nameof(DelegateCases))]
    public void Script_delegates_reach_host_code_as_the_registered_delegate_types(string method, string expected)
    {
        using var domain = Boot(registrations: true);
        Assert.Equal(expected, domain.Invoke("Game.Delegates", method, null));
    }

    /// <summary>
    /// Counterpart of the first delegate case: the same method that returns "apple,avocado" with
    /// the tables must throw here. The search runs over the full exception text, inner exceptions
    /// included, and asks for the delegate type by name, so an unrelated failure does not pass.
    /// </summary>
    [Fact]
    public void Without_the_tables_a_script_predicate_cannot_be_handed_to_host_code()
    {
        using var domain = Boot(registrations: false);
        var e = Assert.ThrowsAny<Exception>(() => domain.Invoke("Game.Delegates", "PredicateOfText", null));
        Assert.Contains("Predicate<System.String>", e.ToString());
    }

    /// <summary>
    /// Both runs happen in one process and format their numbers alike, so comparing the strings
    /// compares the results down to the printed digits.
    /// </summary>
    [Fact]
    public void Vector_and_rotation_operations_give_the_native_results_with_the_binders()
    {
        var native = RunNatively("Game.Structs", "Run");
        using var bound = Boot(registrations: true);
        // Without these three checks the strings could agree while no binder was in place, and the
        // test would say nothing about the binders.
        Assert.IsType<Vector3Binder>(bound.GetValueTypeBinder(typeof(Orvane.Engine.Vector3)));
        Assert.IsType<QuaternionBinder>(bound.GetValueTypeBinder(typeof(Orvane.Engine.Quaternion)));
        Assert.IsType<Vector2Binder>(bound.GetValueTypeBinder(typeof(Orvane.Engine.Vector2)));
        Assert.Equal(native, bound.Invoke("Game.Structs", "Run", null));
    }

    [Fact]
    public void The_register_helpers_run_in_boot_order()
    {
        // Orvane.Helper comes before Orvane.Core, and names are alphabetical within each
        // namespace. The comparison covers order and count, so a helper added to that assembly
        // needs its entry here at the right position.
        string[] expected =
        [
            "Orvane.Helper.DelegateConvertorRegister", "Orvane.Helper.FunctionDelegateRegister", "Orvane.Helper.MethodDelegateRegister",
            "Orvane.Helper.ValueTypeBinderRegister", "Orvane.Core.IlvexRegister", "Orvane.Core.ImporterExporterRegister",
            "Orvane.Core.RegisterAdaptors", "Orvane.Core.RegisterDelegateConvertor", "Orvane.Core.RegisterFunctionDelegate",
            "Orvane.Core.RegisterMethodDelegate", "Orvane.Core.RegisterMethodRedirection", "Orvane.Core.RegisterValueTypeBinder",
        ];
        // every helper of the framework, in the order the boot runs them
        var found = InitOrvane.RegisterHelperTypes([typeof(RegisterAdaptors).Assembly]).Select(t => t.FullName!);
        Assert.Equal(expected, found);
    }

    [Fact]
    public void The_adaptor_scan_registers_the_framework_adaptors()
    {
        // A bare domain instead of Boot, so that whatever adaptor is found below comes from
        // RegisterAdaptors alone.
        using var domain = new ScriptDomain(IlvexJITFlag.None);
        new RegisterAdaptors().Register(domain);
        Assert.IsType<ClassBindPlainHostAdapter>(domain.GetCrossTypeAdaptor(typeof(ClassBindPlainHost)));
        // (the behaviour base class may be claimed first by an adaptor of this test assembly; the first one is kept)
        Assert.NotNull(domain.GetCrossTypeAdaptor(typeof(Orvane.Engine.Behaviour)));
    }

    [Fact]
    public void Quaternion_dot_and_angle_in_a_script_loop_allocate_nothing_with_the_binders()
    {
        using var bound = Boot(registrations: true);
        // The counter covers the calling thread only. A measurement also includes the fixed cost
        // of one Invoke, such as boxing the count, which cancels out when two measurements are
        // subtracted.
        long Bytes(int count)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            bound.Invoke("Game.Structs", "Rotations", null, count);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The result is dropped: this call absorbs first-use costs that would otherwise distort
        // the first difference.
        Bytes(1000);
        // the runtime's own start-up work may allocate in any one round; an allocation per operation shows in every round
        var perThousand = Enumerable.Range(0, 3).Select(_ => Bytes(2000) - Bytes(1000)).ToArray();
        // The smallest difference decides. With 0, 8192 and 0 the test passes, since the middle
        // value is noise, whereas 24 bytes per round would put about 24000 into all three. A
        // difference is negative when the noise fell into the shorter run.
        Assert.True(perThousand.Min() <= 0, $"bytes allocated by 1000 more rounds: {string.Join(", ", perThousand)}");
    }

    /// <summary>
    /// The method must be public, static and without parameters, and must return a string. That
    /// string stays usable after the context is unloaded.
    /// </summary>
    private static string RunNatively(string type, string method)
    {
        var context = new AssemblyLoadContext("native scripts", isCollectible: true);
        try
        {
            // Engine references that this context does not resolve itself fall back to the default
            // context, so the native run uses the same engine structs as the tests.
            var assembly = context.LoadFromStream(new MemoryStream(Scripts.Value));
            return (string)assembly.GetType(type, throwOnError: true)!.GetMethod(method)!.Invoke(null, null)!;
        }
        finally
        {
            // Unload only starts the process; the assembly goes away once nothing refers to it any
            // more.
            context.Unload();
        }
    }
}
