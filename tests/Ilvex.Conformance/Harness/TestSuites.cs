/*
 * Runs the same xunit cases natively by reflection and again inside a script domain, then lists
 * the cases whose outcomes differ. RunNatively comes first, because it also discovers the cases;
 * RunInIlvex takes that list and does no discovery. In between, Describe turns each case into data
 * that means something in both worlds, with script types as names and script enum constants as
 * numbers. Capture reduces each case to an outcome, and Differences joins the two runs by
 * TestCase.Id, so ids have to stay distinct within a run.
 */
using System.Globalization;
using System.Reflection;
using Ilvex.Debugging;
using Ilvex.Runtime;
using Xunit.Sdk;

namespace Ilvex.Conformance.Harness;

/// <summary>
/// One case of a library's test assembly, as xunit would run it: a test method of a test class and, for a theory, one
/// row of one of its data attributes. <see cref="Id"/> names it in reports.
/// </summary>
public sealed record TestCase(string Id, string Class, string Method, IReadOnlyList<TestParameter> Parameters, TestRows? Rows, int Row,
    IReadOnlyList<string> Fixtures, bool Disposable, bool AsyncLifetime);

/// <summary>A parameter of a test method: the host type an argument is converted to before the call (null: taken as it is).</summary>
public sealed record TestParameter(Type? Primitive, bool HasDefault, object? Default);

/// <summary>Where a theory's rows come from; the Ilvex run produces them again inside the domain.</summary>
public abstract record TestRows;

/// <summary>Rows written in <c>[InlineData]</c>: constants, with script enums as their numbers and script types by name.</summary>
public sealed record InlineRows(IReadOnlyList<object?[]> Values) : TestRows;

/// <summary>Rows of <c>[MemberData]</c>: a static property, method or field of a script type.</summary>
public sealed record MemberRows(string Type, string Member, MemberTypes Kind, object?[] Parameters) : TestRows;

/// <summary>Rows of <c>[ClassData]</c>: an enumerable script class.</summary>
public sealed record ClassRows(string Type) : TestRows;

/// <summary>A script type named in an attribute's constants (as <c>typeof(T)</c> in <c>[InlineData]</c>).</summary>
public sealed record ScriptTypeName(string FullName);

/// <summary>The cases of a test assembly and the outcome of each, in the order they ran.</summary>
public sealed record TestRun(IReadOnlyList<TestCase> Cases, IReadOnlyDictionary<string, Outcome> Outcomes);

/// <summary>
/// Runs a library's xunit tests the way the test runner does: every <c>[Fact]</c>, and every row of every data attribute of a
/// <c>[Theory]</c>, on a fresh instance of its test class (constructed with the class's <c>IClassFixture&lt;T&gt;</c>
/// fixtures, made once per class), awaiting tests that return a task and disposing the instance afterwards. A case's
/// outcome is "passed" or the exception it ended in.
/// </summary>
public static class TestSuites
{
    /// <summary>
    /// Capture hands out this one instance whenever a body ends without throwing; whatever a test
    /// returns never becomes part of its outcome.
    /// </summary>
    public static readonly Outcome Passed = new("passed", null, "");

    /// <summary>
    /// Passed once per whole run, so loading, discovery and the cases share these three minutes; no
    /// case gets a limit of its own.
    /// </summary>
    private static readonly TimeSpan SuiteTimeLimit = TimeSpan.FromMinutes(3);

    /// <summary>Finds the cases in the natively loaded test assembly and runs them there.</summary>
    public static TestRun RunNatively(CompiledAssemblySet suite, string testAssembly, bool merged) =>
        NativeRunner.RunOnOwnThread($"native tests {suite}{(merged ? " merged" : "")}", () =>
        {
            IReadOnlyList<CompiledProgram> images = merged
                ? [suite.Merged ?? throw new InvalidOperationException($"{suite} cannot be compiled as one assembly")]
                : suite.Assemblies;
            var context = new NativeRunner.SetLoadContext($"tests {suite}", images);
            try
            {
                // In a merged build the test classes live in the merged assembly, so its name is
                // used and testAssembly is ignored.
                var entry = merged ? suite.Merged!.Name : testAssembly;
                var tests = context.LoadFromAssemblyName(new AssemblyName(entry));
                // Membership in this set is what makes a type a script type in the conversions
                // below; types from other assemblies keep their host form.
                var scriptAssemblies = images.Select(i => context.LoadFromAssemblyName(new AssemblyName(i.Name))).ToHashSet();
                var cases = new List<TestCase>();
                var outcomes = new Dictionary<string, Outcome>();
                foreach (var type in TestClasses(tests))
                {
                    // Both dictionaries start empty for each class: fixtures are shared by the
                    // cases of one class only, and so is the memory of a fixture that failed to
                    // construct.
                    var fixtures = new Dictionary<Type, object?>();
                    var fixtureFailures = new Dictionary<Type, Exception>();
                    MethodInfo? previous = null;
                    var ordinal = 0;
                    // CasesOf is lazy, so a theory's data source is read between the runs of its
                    // cases. An exception from that source is outside Capture and ends the whole
                    // run instead of one case.
                    foreach (var (method, rows, row, arguments) in CasesOf(type))
                    {
                        // Counts rows across all data attributes of one method and restarts at 0
                        // for the next. Two [InlineData] followed by a [MemberData] of two rows
                        // get ordinals 0, 1, 2, 3, while TestCase.Row is 0, 0, 0, 1.
                        ordinal = method == previous ? ordinal + 1 : 0;
                        previous = method;
                        // The description is taken before the case runs, so a test that changes
                        // its array arguments cannot change its own id.
                        var testCase = Describe(type, method, rows, row, arguments, scriptAssemblies, ordinal);
                        cases.Add(testCase);
                        outcomes[testCase.Id] = Capture(() => RunNativeCase(type, method, arguments, fixtures, fixtureFailures));
                    }
                    // Runs after the last case of the class, because later cases still use the
                    // same instances. Fixtures whose constructor threw were never stored here.
                    foreach (var fixture in fixtures.Values) (fixture as IDisposable)?.Dispose();
                }
                return new TestRun(cases, outcomes);
            }
            finally
            {
                context.Unload();
            }
        }, SuiteTimeLimit);

    /// <summary>Runs the cases of a native run in one fresh domain holding the images in the given order.</summary>
    public static TestRun RunInIlvex(IReadOnlyList<CompiledProgram> images, IReadOnlyList<TestCase> cases, string label) =>
        NativeRunner.RunOnOwnThread($"Ilvex tests {label}", () =>
        {
            using var domain = new ScriptDomain(IlvexJITFlag.None);
            HostLibrary.HostRegistrations.Register(domain);
            // Holds the streams open until the last case has run. The finally block closes them
            // before the domain is disposed, as the using declaration lasts until the lambda ends.
            var streams = new List<Stream>();
            try
            {
                foreach (var image in images)
                {
                    // Wraps the image's bytes without copying; being read-only, the stream throws
                    // on a write instead of altering the shared program.
                    var dll = new MemoryStream(image.Image, writable: false);
                    var pdb = new MemoryStream(image.Pdb, writable: false);
                    streams.Add(dll);
                    streams.Add(pdb);
                    domain.LoadAssembly(dll, pdb, new PortablePdbReaderProvider());
                }
                var runner = new IlvexCases(domain);
                var outcomes = new Dictionary<string, Outcome>();
                // GroupBy keeps the order in which classes first appear and the order within each,
                // so cases run in native order and a class's fixtures can be dropped once its
                // group is done.
                foreach (var group in cases.GroupBy(c => c.Class))
                {
                    foreach (var testCase in group) outcomes[testCase.Id] = Capture(() => runner.Run(testCase));
                    runner.DisposeFixtures();
                }
                return new TestRun(cases, outcomes);
            }
            finally
            {
                foreach (var s in streams) s.Dispose();
            }
        }, SuiteTimeLimit);

    /// <summary>The cases whose outcomes differ, one line each, after a line that counts them.</summary>
    public static IReadOnlyList<string> Differences(TestRun native, TestRun ilvex)
    {
        // Gets one line per differing case and nothing else, so an empty list means the runs
        // agree.
        var lines = new List<string>();
        foreach (var testCase in native.Cases)
        {
            var want = native.Outcomes[testCase.Id];
            // A case without an Ilvex outcome yields null here, which differs from any native
            // outcome and is reported as "did not run".
            var got = ilvex.Outcomes.GetValueOrDefault(testCase.Id);
            if (want != got) lines.Add($"{testCase.Id}: native {Describe(want)} | Ilvex {(got is null ? "did not run" : Describe(got))}");
        }
        return lines;
    }

    public static string Describe(Outcome o) => o.IsException ? $"{o.ExceptionType}: {OneLine(o.Text)}" : o.Kind;

    /// <summary>
    /// Keeps a multi-line message on one report line: "a\r\nb" becomes "a ↵ b", with the CR LF pair
    /// counted as one break.
    /// </summary>
    private static string OneLine(string text) => text.ReplaceLineEndings(" \u21b5 ");

    private static Outcome Capture(Action run)
    {
        try
        {
            run();
            return Passed;
        }
        catch (Exception e)
        {
            // Only the type name and message are kept, so stack traces, which differ between the
            // two runs, play no part in the comparison. A failed assertion is recorded like any
            // other exception.
            return new Outcome("threw", ExceptionTypeName(e), e.Message);
        }
    }

    /// <summary>The exception's type as the script sees it: a script exception by its script type.</summary>
    private static string ExceptionTypeName(Exception e) =>
        e is IScriptAdaptor adaptor ? adaptor.Instance.Type.FullName : e.GetType().FullName!;

    // ---------- discovery ----------

    private static IEnumerable<Type> TestClasses(Assembly tests) => tests.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && IsVisible(t))
        .Where(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.GetCustomAttribute<FactAttribute>() is not null))
        .OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>
    /// A nested class counts only if each enclosing type is public too; a public class inside an
    /// internal one is left out.
    /// </summary>
    private static bool IsVisible(Type t) => t.IsPublic || (t.IsNestedPublic && IsVisible(t.DeclaringType!));

    private static IEnumerable<(MethodInfo Method, DataAttribute? Rows, int Row, object?[] Arguments)> CasesOf(Type type)
    {
        // Theories are found as well, since TheoryAttribute derives from FactAttribute. Reflection
        // promises no order, so sorting by name and then parameter count makes the run order
        // repeatable.
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetCustomAttribute<FactAttribute>() is { Skip: null })
            .OrderBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => m.GetParameters().Length);
        foreach (var method in methods)
        {
            if (method.GetCustomAttribute<TheoryAttribute>() is null)
            {
                yield return (method, null, 0, []);
                continue;
            }
            var inline = 0;
            foreach (var data in method.GetCustomAttributes<DataAttribute>())
            {
                // the n-th [InlineData] of the method, to find its constants again
                var row = data is InlineDataAttribute ? inline++ : 0;
                // The check comes after the increment on purpose: InlineValues lists skipped
                // attributes too. With the second of three [InlineData] skipped, the remaining
                // rows are 0 and 2, matching their places in that list.
                if (data.Skip is not null) continue;
                foreach (var values in data.GetData(method))
                    yield return (method, data, row++, values);
            }
        }
    }

    private static TestCase Describe(Type type, MethodInfo method, DataAttribute? data, int row, object?[] arguments, HashSet<Assembly> scripts,
        int ordinal)
    {
        var parameters = method.GetParameters();
        var id = $"{type.FullName}.{method.Name}";
        // The ordinal keeps rows apart whose arguments print alike: two rows of new objects of
        // class Foo give "(Foo)#0" and "(Foo)#1". A plain fact gets no suffix.
        if (data is not null) id += $"({string.Join(", ", arguments.Select(Format))})#{ordinal}";
        TestRows? rows = data switch
        {
            null => null,
            InlineDataAttribute => new InlineRows([InlineValues(method, scripts)[row]]),
            MemberDataAttribute member => MemberSource(type, member, scripts),
            ClassDataAttribute classData => new ClassRows(ClassDataType(classData).FullName!),
            _ => throw new NotSupportedException($"{id}: the data attribute {data.GetType().Name} is not one the harness runs"),
        };
        // Inline rows were already narrowed to the one wanted, so their index becomes 0; member
        // and class rows keep the index within their source. Single() demands exactly one public
        // constructor, whose parameter types name the fixtures.
        return new TestCase(id, type.FullName!, method.Name,
            parameters.Select(p => Parameter(p, scripts)).ToArray(), rows, data is InlineDataAttribute ? 0 : row,
            type.GetConstructors().Single().GetParameters().Select(p => p.ParameterType.FullName!).ToArray(),
            typeof(IDisposable).IsAssignableFrom(type), typeof(IAsyncLifetime).IsAssignableFrom(type));
    }

    private static Type ClassDataType(ClassDataAttribute attribute) =>
        (Type)typeof(ClassDataAttribute).GetProperty("Class")!.GetValue(attribute)!;

    /// <summary>
    /// Reads attribute metadata instead of the attribute objects, because metadata gives an enum
    /// constant as its plain number. The params array of [InlineData(1, "a")] is a single
    /// constructor argument holding two items.
    /// </summary>
    private static IReadOnlyList<object?[]> InlineValues(MethodInfo method, HashSet<Assembly> scripts) =>
        method.GetCustomAttributesData()
            .Where(a => a.AttributeType == typeof(InlineDataAttribute))
            .Select(a => ((IEnumerable<CustomAttributeTypedArgument>)a.ConstructorArguments[0].Value!).Select(v => Constant(v, scripts)).ToArray())
            .ToArray();

    private static object? Constant(CustomAttributeTypedArgument argument, HashSet<Assembly> scripts) => argument.Value switch
    {
        IEnumerable<CustomAttributeTypedArgument> items => ConstantArray(argument.ArgumentType.GetElementType()!, items.ToArray(), scripts),
        Type t when scripts.Contains(t.Assembly) => new ScriptTypeName(t.FullName!),
        var v => v,
    };

    private static Array ConstantArray(Type element, CustomAttributeTypedArgument[] items, HashSet<Assembly> scripts)
    {
        // The array must accept what Constant returns: numbers for a script enum, ScriptTypeName
        // objects for script types. A script enum over byte gives byte[], a Type[] gives object[],
        // and an int[] stays int[].
        var type = element.IsEnum && scripts.Contains(element.Assembly) ? Enum.GetUnderlyingType(element)
            : scripts.Contains(element.Assembly) || element == typeof(Type) ? typeof(object) : element;
        var array = Array.CreateInstance(type, items.Length);
        for (var i = 0; i < items.Length; i++) array.SetValue(Constant(items[i], scripts), i);
        return array;
    }

    private static MemberRows MemberSource(Type testClass, MemberDataAttribute member, HashSet<Assembly> scripts)
    {
        var owner = member.MemberType ?? testClass;
        const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        // Anything that is neither a property nor a field is taken to be a method, without looking
        // it up.
        var kind = owner.GetProperty(member.MemberName, Static) is not null ? MemberTypes.Property
            : owner.GetField(member.MemberName, Static) is not null ? MemberTypes.Field
            : MemberTypes.Method;
        var parameters = (member.Parameters ?? []).Select(p => p switch
        {
            Enum e when scripts.Contains(e.GetType().Assembly) => System.Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), CultureInfo.InvariantCulture),
            Type t when scripts.Contains(t.Assembly) => new ScriptTypeName(t.FullName!),
            var v => v,
        }).ToArray();
        return new MemberRows(owner.FullName!, member.MemberName, kind, parameters);
    }

    private static TestParameter Parameter(ParameterInfo p, HashSet<Assembly> scripts)
    {
        var type = p.ParameterType;
        // A script enum over byte gives typeof(byte) and an int gives typeof(int); strings,
        // classes and host enums give null, so ConvertArgument leaves their arguments alone.
        Type? primitive = type.IsEnum && scripts.Contains(type.Assembly) ? Enum.GetUnderlyingType(type)
            : type.IsPrimitive || type == typeof(decimal) ? type : null;
        // A null here is ambiguous by itself; HasDefault tells a default of null from no default.
        var value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value is Enum e) value = System.Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), CultureInfo.InvariantCulture);
        return new TestParameter(primitive, p.HasDefaultValue, value);
    }

    /// <summary>
    /// The order of arms matters: enums are also IFormattable, so they must be matched earlier to
    /// print with their type name. The invariant culture keeps ids the same on every machine, as in
    /// 1.5 or [1, 2].
    /// </summary>
    private static string Format(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        char c => $"'{c}'",
        bool b => b ? "true" : "false",
        Enum e => $"{e.GetType().Name}.{e}",
        Array a => $"[{string.Join(", ", a.Cast<object?>().Select(Format))}]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        Type t => $"typeof({t.Name})",
        _ => value.GetType().Name,
    };

    // ---------- the native run ----------

    private static void RunNativeCase(Type type, MethodInfo method, object?[] arguments, Dictionary<Type, object?> fixtures,
        Dictionary<Type, Exception> fixtureFailures)
    {
        var constructor = type.GetConstructors().Single();
        // A failing fixture throws here, before an instance exists, so there is nothing to
        // dispose.
        var constructorArguments = constructor.GetParameters().Select(p => NativeFixture(p.ParameterType, fixtures, fixtureFailures)).ToArray();
        // Without DoNotWrapExceptions the outcome would name TargetInvocationException instead of
        // what the constructor threw.
        var instance = Invoke(() => constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, constructorArguments, null));
        Exception? failure = null;
        try
        {
            if (instance is IAsyncLifetime lifetime) lifetime.InitializeAsync().GetAwaiter().GetResult();
            var parameters = method.GetParameters();
            // Fills missing trailing arguments from the parameter's default, or null without one:
            // (1, 2) for a method with a third parameter defaulting to 5 becomes (1, 2, 5).
            var full = Enumerable.Range(0, parameters.Length)
                .Select(i => i < arguments.Length ? arguments[i] : parameters[i].HasDefaultValue ? parameters[i].DefaultValue : null).ToArray();
            Await(Invoke(() => method.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, full, null)));
        }
        catch (Exception e)
        {
            // Held back so that the instance is disposed first, even when InitializeAsync or the
            // test failed.
            failure = e;
        }
        try
        {
            if (instance is IAsyncLifetime lifetime) lifetime.DisposeAsync().GetAwaiter().GetResult();
            (instance as IDisposable)?.Dispose();
        }
        catch (Exception e) when (failure is null)
        {
            // A case whose test succeeded still fails if its disposal throws.
            failure = e;
        }
        // Rethrows the same exception object with its first stack trace kept.
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    private static object? NativeFixture(Type type, Dictionary<Type, object?> fixtures, Dictionary<Type, Exception> failures)
    {
        if (failures.TryGetValue(type, out var failed)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
        if (fixtures.TryGetValue(type, out var made)) return made;
        try
        {
            // The assignment happens only after the constructor returns, so a fixture that throws
            // is never cached as made.
            return fixtures[type] = Invoke(() => Activator.CreateInstance(type));
        }
        catch (Exception e)
        {
            // Remembered so that the constructor is not tried again: each later case needing this
            // fixture ends in the same exception.
            failures[type] = e;
            throw;
        }
    }

    private static object? Invoke(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            // Never reached, but the compiler does not take the call above as an end of the method
            // and requires a return or throw.
            throw;
        }
    }

    internal static void Await(object? returned)
    {
        switch (returned)
        {
            // GetResult rethrows the task's own exception, where Wait would wrap it in an
            // AggregateException and change the recorded type. This arm covers Task<T> as well.
            case Task task: task.GetAwaiter().GetResult(); break;
            case ValueTask valueTask: valueTask.GetAwaiter().GetResult(); break;
        }
    }

    /// <summary>Converts an argument as reflection does for the call (widening numbers; script enums as their numbers).</summary>
    internal static object? ConvertArgument(object? value, TestParameter parameter) =>
        parameter.Primitive is { } type && value is IConvertible && value.GetType() != type
            ? System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture)
            : value;
}
