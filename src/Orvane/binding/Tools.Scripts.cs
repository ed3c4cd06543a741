using Ilvex;

namespace Orvane.Core;

public static partial class Tools
{
    /// <summary>Invokes a static script method without arguments in the live domain; nothing when it does not exist.</summary>
    public static void InvokeHotMethod(string typeName, string methodName) =>
        InitOrvane.Appdomain?.Invoke(typeName, methodName, ConstMgr.NullObjects, ConstMgr.NullObjects);

    /// <summary>Invokes a script method in the live domain with the given instance and arguments; nothing when it does not exist.</summary>
    public static void InvokeHotMethod(string typeName, string methodName, object? instance, object?[] args) =>
        InitOrvane.Appdomain?.Invoke(typeName, methodName, instance, args);
}
