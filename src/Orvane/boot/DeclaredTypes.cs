using System.Collections.Concurrent;
using System.Reflection;

namespace Orvane.Core;

/// <summary>
/// Reflection over the host process at boot, for the discovery of register helpers and adaptor registrations. What
/// cannot be used is passed over so that the boot goes on, and is reported once per process with the reason: the
/// boot runs again for the script type tools' own domain and after a failed boot, and must not repeat its warnings.
/// </summary>
internal static class DeclaredTypes
{
    private static readonly ConcurrentDictionary<string, bool> Reported = new();

    /// <summary>The types <paramref name="assembly"/> declares; the ones that cannot be loaded are left out and reported.</summary>
    public static Type[] Of(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            var reason = e.LoaderExceptions.FirstOrDefault(x => x is not null)?.Message ?? e.Message;
            WarnOnce("types of " + assembly.FullName,
                $"{e.Types.Count(t => t is null)} types of {assembly.GetName().Name} cannot be loaded and are passed over at boot " +
                $"(register helpers and adaptor registrations among them do not run): {reason}");
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }

    /// <summary>Lets the next report of every key be written again (tests).</summary>
    internal static void ForgetReported() => Reported.Clear();

    /// <summary>Writes <paramref name="message"/> as a framework warning the first time <paramref name="key"/> is reported in this process.</summary>
    public static void WarnOnce(string key, string message)
    {
        if (Reported.TryAdd(key, true)) Log.PrintWarning(message);
    }
}
