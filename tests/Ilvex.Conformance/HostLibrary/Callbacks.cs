using System.Collections;

namespace Ilvex.Conformance.HostLibrary;

/// <summary>Host APIs that take, return and raise delegates, and host generics that script types flow through.</summary>
public static class Callbacks
{
    public static int Apply(Func<int, int> f, int x) => f(x);

    public static string Each(IEnumerable<string> items, Action<string> action)
    {
        var count = 0;
        foreach (var item in items) { action(item); count++; }
        return $"visited {count}";
    }

    public static Func<int, int> MakeAdder(int n) => x => x + n;

    public static Action<List<string>> MakeAppender(string text) => list => list.Add(text);

    // Each run of a program has a thread of its own, and the same program runs at once in several test cases (builds,
    // flags): the event's subscribers are kept per thread, so one run never calls or clears another's handlers.
    [ThreadStatic] private static Action<string>? t_raised;

    public static event Action<string>? Raised
    {
        add => t_raised += value;
        remove => t_raised -= value;
    }

    public static void Raise(string what) => t_raised?.Invoke(what);

    public static void ClearRaised() => t_raised = null;

    public static List<string> Map<T>(IEnumerable<T> items, Func<T, string> f) => items.Select(f).ToList();

    public static T Pick<T>(T first, T second, bool takeFirst) => takeFirst ? first : second;

    public static int CountWhere<T>(List<T> items, Func<T, bool> predicate) => items.Count(predicate);

    public static string Keys<TValue>(Dictionary<string, TValue> map) => string.Join(",", map.Keys.Order(StringComparer.Ordinal));

    public static KeyValuePair<string, T> Pair<T>(string key, T value) => new(key, value);
}

/// <summary>A host generic class instantiated over script types.</summary>
public sealed class HostBox<T>(T value)
{
    public T Value { get; set; } = value;

    public string Describe() => Value?.ToString() ?? "empty";
}

/// <summary>Steps an iterator the way a frame-driven routine runner does.</summary>
public static class Stepper
{
    public static string Drain(IEnumerator routine, int maxSteps = 100)
    {
        var steps = new List<string>();
        Step(routine, steps, maxSteps);
        return string.Join(" ", steps);
    }

    private static void Step(IEnumerator routine, List<string> steps, int maxSteps)
    {
        while (steps.Count < maxSteps && routine.MoveNext())
        {
            if (routine.Current is IEnumerator nested)
            {
                steps.Add("{");
                Step(nested, steps, maxSteps);
                steps.Add("}");
            }
            else
            {
                steps.Add(routine.Current?.ToString() ?? "null");
            }
        }
        (routine as IDisposable)?.Dispose();
    }
}

/// <summary>Runs script callbacks and reports what escaped them, as host code sees it.</summary>
public static class Guard
{
    public static string Capture(Action action)
    {
        try
        {
            action();
            return "no exception";
        }
        catch (InvalidOperationException e)
        {
            return $"invalid operation: {e.Message}";
        }
        catch (Exception e)
        {
            return $"exception: {e.Message}";
        }
    }
}

/// <summary>A host method the interpreter may redirect; natively it just tags its argument.</summary>
public static class Redirectable
{
    public static string Tag(string text) => "tag:" + text;

    public static int Twice(int x) => x * 2;
}
