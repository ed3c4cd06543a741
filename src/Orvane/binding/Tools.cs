using System.ComponentModel;
using System.Globalization;

namespace Orvane.Core;

/// <summary>
/// Script type tools: questions about script types and instances, and their connection with scene objects
/// and host components. This part holds the tools that do not need a script domain.
/// </summary>
public static partial class Tools
{
    /// <summary>
    /// <paramref name="value"/> converted to <paramref name="type"/> through the type converters, or the
    /// type's default when it cannot be converted (the failure is logged).
    /// </summary>
    public static object? ConvertSimpleType(object? value, Type type)
    {
        if (value is null || type.IsInstanceOfType(value)) return value;
        if (value is string { Length: 0 }) return DefaultOf(type);
        try
        {
            var destination = TypeDescriptor.GetConverter(type);
            if (destination.CanConvertFrom(value.GetType()))
                return destination.ConvertFrom(null, CultureInfo.CurrentCulture, value);

            var source = TypeDescriptor.GetConverter(value.GetType());
            if (!source.CanConvertTo(type))
                Log.PrintError("无法转换成类型：'" + value + "' ==> " + type.FullName);
            return source.ConvertTo(null, CultureInfo.CurrentCulture, value, type);
        }
        catch (Exception e)
        {
            Log.PrintError("类型转换出错：'" + value + "' ==> " + type.FullName + "\n" + e.Message);
            return DefaultOf(type);
        }
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static long TimeStamp => TimeStampOf(DateTime.Now);

    internal static long TimeStampOf(DateTime time) => (time.ToUniversalTime().Ticks - 621355968000000000L) / 10000000L;

    /// <summary>Appends <paramref name="suffix"/> unless <paramref name="text"/> already ends with it.</summary>
    public static void EnsureEndWith(ref string text, string suffix)
    {
        if (!text.EndsWith(suffix, StringComparison.Ordinal)) text += suffix;
    }

    /// <summary>
    /// A byte count for display: "12.34MB", "5.00KB" or "17.00B". The parameter name is historical; it
    /// receives a byte count.
    /// </summary>
    public static string GetDisplaySize(float downloadSpeed)
    {
        if (downloadSpeed >= 1048576f)
            return string.Format(CultureInfo.CurrentCulture, "{0:f2}MB", downloadSpeed * (1f / 1048576f));
        if (downloadSpeed >= 1024f)
            return string.Format(CultureInfo.CurrentCulture, "{0:f2}KB", downloadSpeed * (1f / 1024f));
        return string.Format(CultureInfo.CurrentCulture, "{0:f2}B", downloadSpeed);
    }
}
