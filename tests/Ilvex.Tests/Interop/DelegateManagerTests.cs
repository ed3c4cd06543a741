/*
 * Tests DelegateManager on its own, with small IScriptCallable classes in place of script
 * delegates. Convert turns a callable into a host delegate, and Unwrap gets the callable back.
 * Many types are built from their shape, the matching Action or Func of up to four parameters, and
 * a named type such as Predicate<string> can have a convertor that wraps a delegate of that shape.
 * With RequireRegistration set, a missing shape or convertor is an error that names the call to
 * add; without it, the manager builds what it needs.
 */
using Ilvex.Interop;

namespace Ilvex.Tests.Interop;

public class DelegateManagerTests
{
    /// <summary>Stands for a script delegate: records each call and answers with a fixed result.</summary>
    private sealed class RecordingCallable(object? result = null) : IScriptCallable
    {
        /// <summary>
        /// Keeps the argument array itself, not a copy, together with the result type the host
        /// delegate asked for.
        /// </summary>
        public readonly List<(object?[] Args, Type ResultType)> Calls = new();

        public object? Invoke(object?[] args, Type resultType)
        {
            Calls.Add((args, resultType));
            return result;
        }
    }

    /// <summary>
    /// Five parameters are one more than a shape can have, so this type has no shape, and neither
    /// has WithRef with its by-reference parameter.
    /// </summary>
    public delegate string FiveArgs(int a, int b, int c, int d, int e);
    public delegate void WithRef(ref int a);
    public delegate void WithSpan(Span<int> a);

    /// <summary>
    /// Answers through the argument array: the value it stores in args[0] is what the caller's ref
    /// variable has to receive.
    /// </summary>
    private sealed class ByRefCallable : IScriptCallable
    {
        public object? Invoke(object?[] args, Type resultType)
        {
            args[0] = (int)args[0]! + 1;
            return null;
        }
    }

    [Fact]
    public void Registered_function_shape_passes_arguments_and_returns_the_script_result()
    {
        var m = new DelegateManager { RequireRegistration = true };
        m.RegisterFunc<string, bool>();
        var script = new RecordingCallable(true);

        var f = (Func<string, bool>)m.Convert(script, typeof(Func<string, bool>));

        Assert.True(f("abc"));
        var call = Assert.Single(script.Calls);
        Assert.Equal(["abc"], call.Args);
        Assert.Equal(typeof(bool), call.ResultType);
        // Unwrap must return the callable itself, so a script delegate keeps its identity when it
        // comes back from the host.
        Assert.Same(script, DelegateManager.Unwrap(f));
    }

    [Fact]
    public void Convertor_builds_the_named_type_from_the_registered_shape()
    {
        var m = new DelegateManager { RequireRegistration = true };
        m.RegisterFunc<string, bool>();
        m.RegisterConvertor<Predicate<string>>(d => new Predicate<string>(s => ((Func<string, bool>)d)(s)));
        var script = new RecordingCallable(false);

        var p = (Predicate<string>)m.Convert(script, typeof(Predicate<string>));

        Assert.False(p("x"));
        Assert.Equal(["x"], Assert.Single(script.Calls).Args);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Convertor_for_a_type_that_is_its_own_shape_gets_glue_instead_of_calling_itself(bool strict)
    {
        var m = new DelegateManager { RequireRegistration = strict };
        var convertorCalls = 0;
        // Action<string> is its own shape, so building the shape for this convertor could lead
        // back to the convertor. The counter and the upper-casing show that it runs once, around a
        // plain delegate: "hi" reaches the script as "HI".
        m.RegisterConvertor<Action<string>>(d =>
        {
            convertorCalls++;
            return new Action<string>(s => ((Action<string>)d)(s.ToUpperInvariant()));
        });
        var script = new RecordingCallable();

        // A convertor alone does not satisfy strict mode: the shape it wraps has to be registered
        // too.
        if (strict)
        {
            var e = Assert.Throws<InvalidOperationException>(() => m.Convert(script, typeof(Action<string>)));
            Assert.Contains("RegisterAction<System.String>()", e.Message);
            return;
        }
        var a = (Action<string>)m.Convert(script, typeof(Action<string>));
        a("hi");

        Assert.Equal(1, convertorCalls);
        Assert.Equal(["HI"], Assert.Single(script.Calls).Args);
    }

    /// <summary>
    /// The rows cover three kinds of failure: an unregistered shape, a named type without a
    /// convertor, and a signature too long for a shape, where the message names the delegate type
    /// itself because there is no shape to register.
    /// </summary>
    [Theory]
    [InlineData(typeof(Action<int>), "that shape is not registered", "RegisterAction<System.Int32>()")]
    [InlineData(typeof(Func<string, bool>), "that shape is not registered", "RegisterFunc<System.String, System.Boolean>()")]
    [InlineData(typeof(Action), "that shape is not registered", "RegisterAction()")]
    [InlineData(typeof(Predicate<string>), "no convertor is registered", "RegisterConvertor<System.Predicate<System.String>>")]
    [InlineData(typeof(FiveArgs), "more than 4 parameters", "Ilvex.Tests.Interop.DelegateManagerTests.FiveArgs")]
    public void Strict_manager_names_the_missing_registration(Type target, string reason, string names)
    {
        var m = new DelegateManager { RequireRegistration = true };
        var e = Assert.Throws<InvalidOperationException>(() => m.Convert(new RecordingCallable(), target));
        Assert.Contains(reason, e.Message);
        Assert.Contains(names, e.Message);
    }

    [Fact]
    public void Convertor_without_its_shape_fails_in_strict_mode_naming_the_shape()
    {
        var m = new DelegateManager { RequireRegistration = true };
        m.RegisterConvertor<Predicate<string>>(d => new Predicate<string>(s => ((Func<string, bool>)d)(s)));
        var e = Assert.Throws<InvalidOperationException>(() => m.Convert(new RecordingCallable(true), typeof(Predicate<string>)));
        Assert.Contains("System.Func<System.String, System.Boolean>", e.Message);
        Assert.Contains("RegisterFunc<System.String, System.Boolean>()", e.Message);
    }

    [Fact]
    public void Missing_convertor_message_also_asks_for_the_shape_only_when_it_is_missing()
    {
        var m = new DelegateManager { RequireRegistration = true };
        Assert.Contains("and its shape with domain.Delegates.RegisterFunc<System.String, System.Boolean>()",
            m.MissingRegistration(typeof(Predicate<string>)).Message);
        // Once the shape is known, asking for it again would send the reader to a registration
        // that exists already.
        m.RegisterFunc<string, bool>();
        Assert.DoesNotContain("and its shape", m.MissingRegistration(typeof(Predicate<string>)).Message);
    }

    [Fact]
    public void Unregistered_types_are_built_on_demand_when_registration_is_not_required()
    {
        var m = new DelegateManager();
        var script = new RecordingCallable(-1);

        var cmp = (Comparison<string>)m.Convert(script, typeof(Comparison<string>));
        Assert.Equal(-1, cmp("a", "b"));
        Assert.Same(script, DelegateManager.Unwrap(cmp));

        // FiveArgs has no shape and no convertor, yet the default mode builds it; strict mode
        // refuses the same type.
        var five = new RecordingCallable("five");
        var f = (FiveArgs)m.Convert(five, typeof(FiveArgs));
        Assert.Equal("five", f(1, 2, 3, 4, 5));
        Assert.Equal([1, 2, 3, 4, 5], five.Calls[0].Args);
        Assert.Equal(typeof(string), five.Calls[0].ResultType);

        // by-reference arguments come back with the value the script stored
        var byRef = new ByRefCallable();
        var r = (WithRef)m.Convert(byRef, typeof(WithRef));
        var x = 20;
        r(ref x);
        Assert.Equal(21, x);
        // A by-reference span is refused when converting, before the delegate can be called.
        Assert.Throws<NotSupportedException>(() => m.Convert(new RecordingCallable(), typeof(WithSpanRef)));
    }

    public delegate int SumSpan(ReadOnlySpan<int> values, int extra);
    public delegate void WithSpanRef(ref Span<int> a);

    /// <summary>Writes 7 into the first element of the span it receives, as a script lambda would.</summary>
    private sealed class SpanWritingCallable : IScriptCallable
    {
        public object? Received;

        public object? Invoke(object?[] args, Type resultType)
        {
            Received = args[0];
            // The pattern does not match null, so a null argument passes without a write. Start
            // gives the offset of the span in its backing array.
            if (args[0] is Ilvex.Runtime.Memory.SpanValue { Backing: int[] a } s) a[s.Start] = 7;
            return null;
        }
    }

    [Fact]
    public void Span_parameters_reach_the_script_as_its_spans_and_its_writes_reach_the_caller()
    {
        var m = new DelegateManager();
        var writer = new SpanWritingCallable();
        var fill = (WithSpan)m.Convert(writer, typeof(WithSpan));
        var buffer = new int[] { 1, 2, 3, 4 };
        // The span covers the elements 2 and 3, so writing its first element must change index 1
        // of buffer and leave index 0 alone.
        fill(buffer.AsSpan(1, 2));
        Assert.Equal([1, 7, 3, 4], buffer);
        Assert.Same(writer, DelegateManager.Unwrap(fill));

        // An empty span reaches the script as null, not as a SpanValue of length zero.
        fill(Span<int>.Empty);
        Assert.Null(writer.Received);

        var sum = new RecordingCallable(6);
        var f = (SumSpan)m.Convert(sum, typeof(SumSpan));
        Assert.Equal(6, f(new[] { 1, 2, 3 }, 10));
        var args = Assert.Single(sum.Calls).Args;
        var span = Assert.IsType<Ilvex.Runtime.Memory.SpanValue>(args[0]);
        Assert.Equal([1, 2, 3], (int[])span.Backing);
        Assert.Equal(10, args[1]);
        Assert.Equal(typeof(int), sum.Calls[0].ResultType);
    }

    [Fact]
    public void Converting_one_script_delegate_twice_gives_the_same_host_delegate()
    {
        var m = new DelegateManager();
        m.RegisterAction<int>();
        var script = new RecordingCallable();
        var first = m.Convert(script, typeof(Action<int>));
        // The host delegate is remembered per callable and target type: another callable gets its
        // own, and the request for Action<long> must not push out the Action<int>.
        Assert.Same(first, m.Convert(script, typeof(Action<int>)));
        Assert.NotSame(first, m.Convert(new RecordingCallable(), typeof(Action<int>)));
        Assert.IsType<Action<long>>(m.Convert(script, typeof(Action<long>)));
        Assert.Same(first, m.Convert(script, typeof(Action<int>)));

        // the reason it matters: an event handler added and removed through two conversions is really removed
        Action<int>? evt = null;
        evt += (Action<int>)m.Convert(script, typeof(Action<int>));
        evt -= (Action<int>)m.Convert(script, typeof(Action<int>));
        Assert.Null(evt);
    }

    [Fact]
    public void Convertor_returning_the_wrong_type_is_reported()
    {
        var m = new DelegateManager();
        // The convertor hands back the Func shape it was given, which is not a Predicate even
        // though the signatures match.
        m.RegisterConvertor<Predicate<string>>(d => d);
        var e = Assert.Throws<InvalidCastException>(() => m.Convert(new RecordingCallable(true), typeof(Predicate<string>)));
        Assert.Contains("System.Func<System.String, System.Boolean>", e.Message);
        Assert.Contains("instead of a System.Predicate<System.String>", e.Message);
    }

    [Fact]
    public void Script_result_of_the_wrong_type_is_an_invalid_cast_naming_both_types()
    {
        var m = new DelegateManager();
        var f = (Func<int>)m.Convert(new RecordingCallable("text"), typeof(Func<int>));
        // Convert accepts the callable, since the type of its result is unknown until it runs; the
        // cast fails at the call.
        var e = Assert.Throws<InvalidCastException>(() => f());
        Assert.Contains("System.String", e.Message);
        Assert.Contains("System.Int32", e.Message);
        // no result from the script gives the host type's default
        Assert.Equal(0, ((Func<int>)m.Convert(new RecordingCallable(null), typeof(Func<int>)))());
    }

    /// <summary>
    /// A null shape means that no Action or Func fits: FiveArgs has too many parameters and WithRef
    /// passes one by reference.
    /// </summary>
    [Theory]
    [InlineData(typeof(Predicate<string>), typeof(Func<string, bool>))]
    [InlineData(typeof(EventHandler), typeof(Action<object, EventArgs>))]
    [InlineData(typeof(Action), typeof(Action))]
    [InlineData(typeof(FiveArgs), null)]
    [InlineData(typeof(WithRef), null)]
    public void Shape_of_a_delegate_type(Type delegateType, Type? shape) =>
        Assert.Equal(shape, DelegateManager.ShapeOf(delegateType));

    [Fact]
    public void Non_delegate_targets_are_rejected()
    {
        var m = new DelegateManager();
        // Delegate itself is the abstract base class and has no signature to build from.
        Assert.Throws<InvalidCastException>(() => m.Convert(new RecordingCallable(), typeof(Delegate)));
        Assert.Throws<InvalidCastException>(() => m.Convert(new RecordingCallable(), typeof(string)));
    }
}
