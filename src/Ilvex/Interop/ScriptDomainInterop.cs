using System.Reflection;
using Ilvex.Interop;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>The host interop registrations of a script domain.</summary>
public static class ScriptDomainInterop
{
    /// <summary>Full name of the host type that holds generated bindings, looked up by <c>InitializeGeneratedBindings</c>.</summary>
    public const string GeneratedBindingsTypeName = "Ilvex.Runtime.Generated.CLRBindings";

    private static readonly object InstallLock = new();

    internal static InteropBridge Interop(this ScriptDomain domain)
    {
        if (domain.Bridge is InteropBridge b) return b;
        lock (InstallLock)
        {
            if (domain.Bridge is InteropBridge again) return again;
            var bridge = new InteropBridge(domain, domain.Bridge);
            domain.Bridge = bridge;
            return bridge;
        }
    }

    extension(ScriptDomain domain)
    {
        /// <summary>Delegate shapes and convertors for script delegates handed to host code.</summary>
        public DelegateManager Delegates => domain.Interop().Delegates;

        /// <summary>
        /// Makes <paramref name="handler"/> run instead of <paramref name="method"/> when script code calls it. The first
        /// redirection registered for a method is kept and later ones are ignored; the result says whether this one was kept.
        /// Register before the calling script code first runs.
        /// </summary>
        public bool RegisterRedirection(MethodBase method, Redirection handler)
        {
            ArgumentNullException.ThrowIfNull(method);
            ArgumentNullException.ThrowIfNull(handler);
            return domain.Interop().Redirections.TryAdd(method, handler);
        }

        /// <summary>Lets script classes derive from the adaptor's host base types.</summary>
        public void RegisterCrossTypeAdaptor(CrossTypeAdaptor adaptor) => domain.Interop().Adaptors.Register(adaptor);

        /// <summary>The adaptor registered for a host type, or null.</summary>
        public CrossTypeAdaptor? GetCrossTypeAdaptor(Type hostType) => domain.Interop().Adaptors.ForHostType(hostType);

        /// <summary>Registers a binder for its host struct and installs the binder's redirections; the first binder for a struct is kept.</summary>
        public bool RegisterValueTypeBinder(ValueTypeBinder binder)
        {
            ArgumentNullException.ThrowIfNull(binder);
            if (!binder.ValueType.IsValueType || binder.ValueType.IsPrimitive || binder.ValueType.IsEnum)
                throw new ArgumentException($"{binder.ValueType.FullName} is not a host struct; value type binders are for non-primitive structs.", nameof(binder));
            if (!domain.Interop().Binders.TryAdd(binder.ValueType, binder)) return false;
            binder.RegisterRedirections(domain);
            return true;
        }

        public ValueTypeBinder? GetValueTypeBinder(Type type) => domain.Interop().Binders.GetValueOrDefault(type);

        /// <summary>
        /// Registers how default instances of a host type are made; a later registration replaces an earlier one. The
        /// interpreter makes the default value of a host struct with it: locals, fields of script types and
        /// <c>default(T)</c> / <c>initobj</c> start as the factory's value, which must be a boxed value of exactly that
        /// struct (each default gets a copy of its own). Elements of a new host array are the runtime's zeroed values,
        /// and defaults of other types stay what the runtime makes them (null for classes and nullables, zero for numbers);
        /// for those the factory is only handed out by <see cref="TryCreateDefaultInstance"/>.
        /// </summary>
        public void RegisterDefaultInstance(Type type, Func<object?> factory)
        {
            ArgumentNullException.ThrowIfNull(type);
            ArgumentNullException.ThrowIfNull(factory);
            domain.Interop().DefaultInstances[type] = factory;
            var desc = domain.Host(type);
            if (desc.Kind == SlotKind.HostStruct) desc.DefaultFactory = DefaultBoxes(type, factory);
        }

        /// <summary>A default instance of a host type from its registered factory; false when none is registered.</summary>
        public bool TryCreateDefaultInstance(Type type, out object? instance)
        {
            if (domain.Interop().DefaultInstances.TryGetValue(type, out var f))
            {
                instance = f();
                return true;
            }
            instance = null;
            return false;
        }

        /// <summary>
        /// Runs the generated bindings: looks up the host type "Ilvex.Runtime.Generated.CLRBindings" among the loaded
        /// assemblies and calls its static <c>Initialize(ScriptDomain)</c>. Returns false, doing nothing, when there is
        /// no such type or method.
        /// </summary>
        public bool InitializeGeneratedBindings()
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                var t = asm.GetType(GeneratedBindingsTypeName, throwOnError: false);
                var init = t?.GetMethod("Initialize", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, null, [typeof(ScriptDomain)], null);
                if (init is null) continue;
                init.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [domain], null);
                return true;
            }
            return false;
        }

        /// <summary>
        /// Invokes a parameterless script instance method (virtually) and returns its result as a <typeparamref name="TR"/>;
        /// a primitive result that fits is read straight from the interpreter's slot, without a box. A result of another
        /// type fails with an invalid-cast error.
        /// </summary>
        public TR InvokeTyped<TR>(IMethod method, ScriptObject instance)
        {
            ArgumentNullException.ThrowIfNull(instance);
            if (method is not ScriptMethod m) throw new ArgumentException("The method does not belong to a script domain.", nameof(method));
            if (m.IsStatic || m.ParameterCount != 0) throw new ArgumentException($"{m} is not a parameterless instance method.", nameof(method));
            if (m.IsVirtual) m = instance.Type.ResolveVirtual(m);
            var interpreter = domain.CurrentInterpreter;
            if (Interpreter.Fits<TR>(m.ReturnType)) return interpreter.CallTyped<TR>(m, instance);
            var result = interpreter.InvokeMethod(m, instance, []);
            return (TR)domain.Bridge.ToHost(result, typeof(TR))!;
        }

        /// <summary>Invokes a parameterless script instance method (virtually), ignoring any result; the lean entry for per-frame calls.</summary>
        public void InvokeAction(IMethod method, ScriptObject instance)
        {
            ArgumentNullException.ThrowIfNull(instance);
            if (method is not ScriptMethod m) throw new ArgumentException("The method does not belong to a script domain.", nameof(method));
            if (m.IsStatic || m.ParameterCount != 0) throw new ArgumentException($"{m} is not a parameterless instance method.", nameof(method));
            if (m.IsVirtual) m = instance.Type.ResolveVirtual(m);
            domain.CurrentInterpreter.CallAction(m, instance);
        }

        /// <summary>Invokes a script instance method of one parameter (virtually), ignoring any result; a primitive or reference argument goes straight into its slot.</summary>
        public void InvokeAction<T1>(IMethod method, ScriptObject instance, T1 argument)
        {
            ArgumentNullException.ThrowIfNull(instance);
            if (method is not ScriptMethod m) throw new ArgumentException("The method does not belong to a script domain.", nameof(method));
            if (m.IsStatic || m.ParameterCount != 1) throw new ArgumentException($"{m} is not an instance method of one parameter.", nameof(method));
            if (m.IsVirtual) m = instance.Type.ResolveVirtual(m);
            var interpreter = domain.CurrentInterpreter;
            if (Interpreter.Fits<T1>(m.ParameterTypes[0])) interpreter.CallTypedAction(m, instance, argument);
            else interpreter.InvokeMethod(m, instance, [argument]);
        }

        /// <summary>A script value as host code of type <paramref name="target"/> sees it (script instances as their host-side objects, script delegates converted).</summary>
        public object? HostValue(object? value, Type target) => domain.Bridge.ToHost(value, target);

        /// <summary>A host value as script code sees it (adaptors as the script instances they carry).</summary>
        public object? ScriptValue(object? value) => domain.Bridge.FromHost(value);
    }

    /// <summary>A factory of default struct boxes: checked to give the struct itself, and copied so no two defaults share a box.</summary>
    private static Func<object> DefaultBoxes(Type type, Func<object?> factory) => () =>
    {
        var value = factory();
        if (value is null || value.GetType() != type)
            throw new InvalidOperationException($"The default-instance factory registered for {type.FullName} returned "
                + (value is null ? "null" : "a " + value.GetType().FullName) + "; it must return a boxed " + type.FullName + ".");
        return System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(value)!;
    };
}
