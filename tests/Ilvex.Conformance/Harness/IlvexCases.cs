/*
 * Runs one test case at a time in a given script domain. Run obtains the fixtures, builds the test
 * object, invokes the method with arguments from Arguments, cleans up and rethrows the failure, if
 * there is one. Fixtures are cached by type name until DisposeFixtures is called, so the caller
 * must do that between test classes, while theory rows stay cached for the life of this object.
 * Methods are looked up by name and parameter count.
 */
using System.Reflection;
using Ilvex.Interop;
using Ilvex.TypeSystem;

namespace Ilvex.Conformance.Harness;

/// <summary>
/// Runs test cases found natively inside one Ilvex domain: the test class, its fixtures and a theory's rows are made by
/// the script code in the domain (a <c>[MemberData]</c> member or <c>[ClassData]</c> class runs in Ilvex, once per
/// attribute, as the test runner evaluates it once), so nothing native reaches the script but constants.
/// </summary>
internal sealed class IlvexCases(ScriptDomain domain)
{
    private readonly Dictionary<string, object?> _fixtures = new();
    /// <summary>
    /// Remembers a fixture constructor's exception, so later cases fail with it instead of running
    /// the constructor again.
    /// </summary>
    private readonly Dictionary<string, Exception> _fixtureFailures = new();
    /// <summary>
    /// Keyed by object identity, so two row sources with equal contents are still evaluated
    /// separately.
    /// </summary>
    private readonly Dictionary<TestRows, IReadOnlyList<object?[]>> _rows = new(ReferenceEqualityComparer.Instance);

    public void Run(TestCase testCase)
    {
        var type = ScriptType(testCase.Class);
        // Fixtures and constructor run outside the try: when one throws, there is no test object
        // to clean up and the exception leaves Run directly.
        var constructorArguments = testCase.Fixtures.Select(Fixture).ToArray();
        var instance = domain.Instantiate(testCase.Class, constructorArguments);
        Exception? failure = null;
        try
        {
            if (testCase.AsyncLifetime) TestSuites.Await(CallFirst(type, instance, "InitializeAsync", "Xunit.IAsyncLifetime.InitializeAsync"));
            var method = type.GetMethod(testCase.Method, testCase.Parameters.Count)
                ?? throw new MissingMethodException($"the harness finds no method {testCase.Method} on {testCase.Class} in Ilvex");
            TestSuites.Await(domain.Invoke(method, instance, Arguments(testCase)));
        }
        catch (Exception e)
        {
            // Held back rather than thrown, so that the cleanup below still runs after a failed
            // test.
            failure = e;
        }
        try
        {
            if (testCase.AsyncLifetime) TestSuites.Await(CallFirst(type, instance, "DisposeAsync", "Xunit.IAsyncLifetime.DisposeAsync"));
            if (testCase.Disposable) CallFirst(type, instance, "Dispose", "System.IDisposable.Dispose");
        }
        catch (Exception e) when (failure is null)
        {
            failure = e;
        }
        // Rethrows with the stack trace of the place where the exception first arose, which a
        // plain throw of the variable would overwrite.
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>Disposes the fixtures of the test class that ran last, as the runner does after a class.</summary>
    public void DisposeFixtures()
    {
        // Dispose is optional here because a fixture need not be disposable, whereas Run calls it
        // only on cases marked so.
        foreach (var fixture in _fixtures.Values)
            if (fixture is ScriptObject script) CallFirst(script.Type, script, "Dispose", "System.IDisposable.Dispose", optional: true);
        _fixtures.Clear();
        _fixtureFailures.Clear();
    }

    private ScriptType ScriptType(string name) =>
        domain.GetType(name) ?? throw new TypeLoadException($"the harness finds no script type {name} in Ilvex");

    private object? Fixture(string typeName)
    {
        if (_fixtureFailures.TryGetValue(typeName, out var failed)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
        if (_fixtures.TryGetValue(typeName, out var made)) return made;
        try
        {
            return _fixtures[typeName] = domain.Instantiate(typeName);
        }
        catch (Exception e)
        {
            _fixtureFailures[typeName] = e;
            throw;
        }
    }

    private object? CallFirst(ScriptType type, object? instance, string name, string explicitName, bool optional = false)
    {
        // An explicitly implemented interface method carries its interface-qualified name in
        // metadata, so the plain name alone would miss it.
        var method = type.GetMethod(name, 0) ?? type.GetMethod(explicitName, 0);
        if (method is null)
            return optional ? null : throw new MissingMethodException($"the harness finds no method {name} on {type.FullName} in Ilvex");
        return domain.Invoke(method, instance);
    }

    private object?[] Arguments(TestCase testCase)
    {
        // A case without a row source gets an empty row. Otherwise the case's row number indexes
        // the rows evaluated in the domain, whose count can differ from the native one, hence the
        // check.
        var row = testCase.Rows is null ? [] : RowsOf(testCase.Rows) is var rows && testCase.Row < rows.Count
            ? rows[testCase.Row]
            : throw new InvalidOperationException($"the data of {testCase.Id} has only {rows.Count} rows in Ilvex");
        // Parameters past the end of the row take their default, or null without one: a row of two
        // values for three parameters leaves the third to this rule.
        return testCase.Parameters.Select((p, i) => i < row.Length ? TestSuites.ConvertArgument(row[i], p) : p.HasDefault ? p.Default : null).ToArray();
    }

    private IReadOnlyList<object?[]> RowsOf(TestRows rows)
    {
        if (_rows.TryGetValue(rows, out var done)) return done;
        return _rows[rows] = rows switch
        {
            InlineRows inline => inline.Values.Select(v => v.Select(Constant).ToArray()).ToArray(),
            MemberRows member => Enumerate(MemberValue(member)),
            ClassRows classRows => Enumerate(domain.Instantiate(classRows.Type)),
            _ => throw new NotSupportedException(rows.ToString()),
        };
    }

    /// <summary>
    /// Members are read as static, with no instance. A property goes through its getter method, a
    /// field through the reflection type, and any other kind is invoked as a method with the
    /// constant arguments.
    /// </summary>
    private object? MemberValue(MemberRows member)
    {
        var owner = ScriptType(member.Type);
        switch (member.Kind)
        {
            case MemberTypes.Property:
                return domain.Invoke(owner.GetMethod("get_" + member.Member, 0)!, null);
            case MemberTypes.Field:
                return owner.ReflectionType.GetField(member.Member, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);
            default:
                var method = owner.GetMethod(member.Member, member.Parameters.Length)
                    ?? throw new MissingMethodException($"the harness finds no method {member.Member} on {member.Type} in Ilvex");
                return domain.Invoke(method, null, member.Parameters.Select(Constant).ToArray());
        }
    }

    private IReadOnlyList<object?[]> Enumerate(object? data)
    {
        // Data that is not directly a native sequence of object arrays is first converted by the
        // domain; if that gives no such sequence either, the cast error names the type found.
        var rows = data as IEnumerable<object?[]> ?? domain.HostValue(data, typeof(IEnumerable<object?[]>)) as IEnumerable<object?[]>
            ?? throw new InvalidCastException($"the harness cannot enumerate theory data of type {data?.GetType().FullName} from Ilvex");
        // Copying to an array runs a script iterator to its end once, and lets the cases pick rows
        // by index.
        return rows.ToArray();
    }

    /// <summary>
    /// Turns type names into the domain's reflection types, so a typeof argument refers to the
    /// script type. An array is rebuilt only if it directly holds such a name; other values pass
    /// through as the same object.
    /// </summary>
    private object? Constant(object? value) => value switch
    {
        ScriptTypeName name => ScriptType(name.FullName).ReflectionType,
        object?[] items when items.Any(i => i is ScriptTypeName) => items.Select(Constant).ToArray(),
        _ => value,
    };
}
