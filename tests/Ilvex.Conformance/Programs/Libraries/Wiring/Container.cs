// assembly: Wiring
#nullable enable
using System.Collections.Concurrent;
using System.Reflection;

namespace Tessel.Wiring;

/// <summary>
/// Builds object graphs by reflection and controls how long each built object is shared. A builder
/// collects registrations, by hand or by scanning attributed classes, together with settings, and
/// Build hands both to a container. Resolving runs inside a Scope: the type is looked up, its
/// lifetime applied, and the object made by a factory or by a constructor whose arguments are
/// resolved recursively. A stack of the types under construction travels along to detect cycles and
/// word errors. The container owns singletons, while a scope owns the scoped and transient
/// disposables it creates.
/// </summary>
public enum Lifetime { Transient, Scoped, Singleton }

/// <summary>
/// Inherited is false, so a subclass of a marked class is registered by a scan only if it carries
/// the attribute itself.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ServiceAttribute : Attribute
{
    public ServiceAttribute(Lifetime lifetime = Lifetime.Transient) => Lifetime = lifetime;
    public Lifetime Lifetime { get; }
    public Type? As { get; set; }
    public string? Name { get; init; }
}

[AttributeUsage(AttributeTargets.Constructor)]
public sealed class InjectAttribute : Attribute;

[AttributeUsage(AttributeTargets.Property)]
public sealed class SettingAttribute(string key) : Attribute
{
    public string Key { get; } = key;
    public object? Default { get; set; }
}

/// <summary>
/// Tags are inherited, since AttributeUsage defaults to that, and Activation.Tags relies on it to
/// report tags placed on a base class.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class TagAttribute(string value) : Attribute
{
    public string Value { get; } = value;
}

public sealed class ResolutionException : Exception
{
    /// <summary>
    /// The chain runs from the outermost request to the failing type. It joins the message only
    /// with two or more entries, so a direct failure reads "No registration for IClock." with no
    /// suffix.
    /// </summary>
    public ResolutionException(string message, IReadOnlyList<Type> chain) : base(message + (chain.Count > 1 ? " Chain: " + string.Join(" -> ", chain.Select(t => t.Name)) : ""))
        => Chain = chain;
    public IReadOnlyList<Type> Chain { get; }
}

/// <summary>
/// Equality is by value, and the instance caches use registrations as keys. Registering the same
/// service, implementation and lifetime twice without a factory therefore yields one shared
/// singleton, not two.
/// </summary>
public sealed record Registration(Type Service, Type? Implementation, Lifetime Lifetime, Func<IResolver, object>? Factory = null)
{
    public override string ToString() => $"{Service.Name} -> {(Implementation?.Name ?? "factory")} ({Lifetime})";
}

public interface IResolver
{
    object Resolve(Type service);
    T Resolve<T>() where T : notnull => (T)Resolve(typeof(T));
    /// <summary>
    /// Only ResolutionException becomes false; others, such as ObjectDisposedException, still reach
    /// the caller. As a default interface method it can be called only through an IResolver
    /// reference.
    /// </summary>
    bool TryResolve<T>(out T? value) where T : class
    {
        try { value = (T)Resolve(typeof(T)); return true; }
        catch (ResolutionException) { value = null; return false; }
    }
}

public sealed class ContainerBuilder
{
    private readonly List<Registration> _registrations = new();
    /// <summary>
    /// Keys ignore case, so a setting stored as "Exclaim" satisfies an attribute that asks for
    /// "exclaim".
    /// </summary>
    private readonly Dictionary<string, object?> _settings = new(StringComparer.OrdinalIgnoreCase);

    public ContainerBuilder Register<TService, TImpl>(Lifetime lifetime = Lifetime.Transient) where TImpl : TService
    {
        _registrations.Add(new Registration(typeof(TService), typeof(TImpl), lifetime));
        return this;
    }

    public ContainerBuilder Register<TService>(Func<IResolver, TService> factory, Lifetime lifetime = Lifetime.Transient) where TService : notnull
    {
        // The wrapping lambda boxes value types, which delegate variance alone would not allow.
        _registrations.Add(new Registration(typeof(TService), null, lifetime, r => factory(r)));
        return this;
    }

    /// <summary>
    /// Stored as a singleton factory, so once it has been resolved the container owns the instance
    /// and disposes it if it is disposable.
    /// </summary>
    public ContainerBuilder Instance<TService>(TService instance) where TService : notnull =>
        Register<TService>(_ => instance, Lifetime.Singleton);

    public ContainerBuilder Setting(string key, object? value)
    {
        _settings[key] = value;
        return this;
    }

    /// <summary>Registers every concrete class of the assembly that carries <see cref="ServiceAttribute"/>.</summary>
    public ContainerBuilder Scan(Assembly assembly, Func<Type, bool>? filter = null)
    {
        // Sorting by full name makes the order independent of reflection. That matters because the
        // last registration of a service wins and enumerables follow registration order. The
        // filter sees only concrete classes that carry the attribute.
        var found = assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false })
            .Select(t => (Type: t, Attribute: t.GetCustomAttribute<ServiceAttribute>()))
            .Where(x => x.Attribute is not null && (filter?.Invoke(x.Type) ?? true))
            .OrderBy(x => x.Type.FullName, StringComparer.Ordinal);
        foreach (var (type, attribute) in found)
        {
            // An explicit As wins, then the first interface reflection reports, then the class
            // itself. A class with several interfaces should name its service through As.
            var service = attribute!.As ?? type.GetInterfaces().FirstOrDefault() ?? type;
            _registrations.Add(new Registration(service, type, attribute.Lifetime));
        }
        return this;
    }

    public IReadOnlyList<Registration> Registrations => _registrations;

    public Container Build() => new(_registrations, _settings);
}

public sealed class Container : IResolver, IDisposable
{
    /// <summary>
    /// Each list keeps registration order, which both the last-wins lookup and the enumerables
    /// depend on.
    /// </summary>
    private readonly Dictionary<Type, List<Registration>> _byService;
    private readonly IReadOnlyDictionary<string, object?> _settings;
    private readonly ConcurrentDictionary<Registration, Lazy<object>> _singletons = new();
    /// <summary>
    /// Filled in order of completion, so a singleton's singleton dependencies come before it.
    /// </summary>
    private readonly List<IDisposable> _owned = new();
    private bool _disposed;

    internal Container(IEnumerable<Registration> registrations, IReadOnlyDictionary<string, object?> settings)
    {
        _byService = registrations.GroupBy(r => r.Service).ToDictionary(g => g.Key, g => g.ToList());
        _settings = settings;
    }

    /// <summary>
    /// Each call opens a new scope, so two calls on the container do not share scoped services; use
    /// CreateScope for that.
    /// </summary>
    public object Resolve(Type service) => new Scope(this).Resolve(service);

    public T Resolve<T>() where T : notnull => (T)Resolve(typeof(T));

    public Scope CreateScope() => new(this);

    /// <summary>
    /// Matches the exact service type, not types assignable to it, and gives an empty sequence when
    /// nothing is registered. Each item starts its own chain.
    /// </summary>
    public IEnumerable<T> ResolveAll<T>()
    {
        using var scope = CreateScope();
        return _byService.TryGetValue(typeof(T), out var all)
            ? all.Select(r => (T)scope.Create(r, new Stack<Type>())).ToList()
            : [];
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Going backwards disposes a dependent before the singletons it was built from.
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }

    public sealed class Scope(Container root) : IResolver, IDisposable
    {
        private readonly Dictionary<Registration, object> _scoped = new();
        private readonly List<IDisposable> _disposables = new();

        public object Resolve(Type service) => Resolve(service, new Stack<Type>());

        public T Resolve<T>() where T : notnull => (T)Resolve(typeof(T));

        /// <summary>
        /// Looks for a registration first, then handles IEnumerable, then falls back to building an
        /// unregistered concrete class. The finally block keeps the chain equal to the path still
        /// being built, so siblings may share a dependency without looking like a cycle.
        /// </summary>
        private object Resolve(Type service, Stack<Type> chain)
        {
            ObjectDisposedException.ThrowIf(root._disposed, root);
            // A stack enumerates from the top, hence the Reverse: with Egg and Chicken pending,
            // asking for Egg gives Egg, Chicken, Egg.
            if (chain.Contains(service))
                throw new ResolutionException($"{service.Name} depends on itself.", chain.Reverse().Append(service).ToArray());
            chain.Push(service);
            try
            {
                if (root._byService.TryGetValue(service, out var registrations)) return Create(registrations[^1], chain);
                if (service.IsGenericType && service.GetGenericTypeDefinition() == typeof(IEnumerable<>))
                {
                    // The array is typed by element so it can be passed as IEnumerable of that
                    // element; with no registrations it is empty rather than an error.
                    var element = service.GetGenericArguments()[0];
                    var items = root._byService.GetValueOrDefault(element) ?? [];
                    var array = Array.CreateInstance(element, items.Count);
                    for (var i = 0; i < items.Count; i++) array.SetValue(Create(items[i], chain), i);
                    return array;
                }
                // Must come before the concrete class test, because Lazy is itself a concrete
                // class and would be constructed there.
                if (service.IsGenericType && service.GetGenericTypeDefinition() == typeof(Lazy<>))
                    throw new ResolutionException($"Lazy dependencies are not supported: {service.Name}.", chain.Reverse().ToArray());
                if (service is { IsClass: true, IsAbstract: false } && service != typeof(string)) return Construct(service, chain);
                throw new ResolutionException($"No registration for {service.Name}.", chain.Reverse().ToArray());
            }
            finally
            {
                chain.Pop();
            }
        }

        internal object Create(Registration registration, Stack<Type> chain)
        {
            switch (registration.Lifetime)
            {
                case Lifetime.Singleton:
                    // GetOrAdd may run its callback more than once under a race, but only one Lazy
                    // is stored and its value is made once. Storing the object directly would
                    // allow duplicates.
                    var lazy = root._singletons.GetOrAdd(registration, r => new Lazy<object>(() => Track(Make(r, chain), root._owned)));
                    return lazy.Value;
                case Lifetime.Scoped:
                    if (!_scoped.TryGetValue(registration, out var existing)) _scoped[registration] = existing = Track(Make(registration, chain), _disposables);
                    return existing;
                default:
                    return Track(Make(registration, chain), _disposables);
            }
        }

        private static object Track(object instance, List<IDisposable> owner)
        {
            if (instance is IDisposable d) owner.Add(d);
            return instance;
        }

        /// <summary>
        /// A factory receives this scope, so what it resolves shares the scoped instances.
        /// </summary>
        private object Make(Registration registration, Stack<Type> chain) =>
            registration.Factory?.Invoke(this) ?? Construct(registration.Implementation!, chain);

        private object Construct(Type type, Stack<Type> chain)
        {
            var constructors = type.GetConstructors();
            // The marked constructor wins, otherwise the one with most parameters. Marking two
            // makes SingleOrDefault throw InvalidOperationException.
            var chosen = constructors.SingleOrDefault(c => c.IsDefined(typeof(InjectAttribute), false))
                ?? constructors.OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
                ?? throw new ResolutionException($"{type.Name} has no public constructor.", chain.Reverse().ToArray());
            // A default value is used only when the parameter type has no registration of its own;
            // a registered type is resolved even if the parameter is optional.
            var arguments = chosen.GetParameters()
                .Select(p => p.HasDefaultValue && !CanResolve(p.ParameterType) ? p.DefaultValue : Resolve(p.ParameterType, chain))
                .ToArray();
            var instance = chosen.Invoke(arguments);
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (property.GetCustomAttribute<SettingAttribute>() is not { } setting) continue;
                var value = root._settings.TryGetValue(setting.Key, out var configured) ? configured : setting.Default;
                // A null value leaves whatever the constructor or initializer set. A configured
                // null also hides the attribute's default.
                if (value is null) continue;
                // Invariant conversion keeps a text such as "1.5" from being read differently
                // under another culture.
                property.SetValue(instance, Convert.ChangeType(value, property.PropertyType, System.Globalization.CultureInfo.InvariantCulture));
            }
            return instance;
        }

        private bool CanResolve(Type type) => root._byService.ContainsKey(type);

        public void Dispose()
        {
            // Reverse order again puts dependents first, and clearing the list makes a second call
            // do nothing.
            for (var i = _disposables.Count - 1; i >= 0; i--) _disposables[i].Dispose();
            _disposables.Clear();
        }
    }
}

public static class Activation
{
    /// <summary>Creates an instance with a public parameterless constructor, or explains what it needs.</summary>
    public static T Create<T>() where T : class
    {
        var type = typeof(T);
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            var needs = type.GetConstructors().Select(c => "(" + string.Join(", ", c.GetParameters().Select(p => p.ParameterType.Name + " " + p.Name)) + ")");
            throw new MissingMethodException($"{type.Name} needs {string.Join(" or ", needs)}.");
        }
        return (T)Activator.CreateInstance(type)!;
    }

    public static object Create(Type type, params object?[] arguments) => Activator.CreateInstance(type, arguments)!;

    public static IReadOnlyList<string> Tags(Type type) => type.GetCustomAttributes<TagAttribute>(inherit: true).Select(t => t.Value).Order(StringComparer.Ordinal).ToArray();
}
