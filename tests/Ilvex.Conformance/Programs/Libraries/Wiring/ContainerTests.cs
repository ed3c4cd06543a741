// assembly: Wiring.Tests
// references: Wiring
#nullable enable
using System.Reflection;
using Tessel.Wiring;
using Tessel.Wiring.Tests.Sample;
using Xunit;

namespace Tessel.Wiring.Tests;

/// <summary>
/// Checks the container through its public surface, then the reflection facts it relies on. The
/// first class scans this test assembly into a container, so the attributed sample services decide
/// many expected values, and adding one there can change them. Tests that need other registrations
/// build their own container. The second class reads attributes, constructors and base types
/// directly and exercises Activation.
/// </summary>
public class ContainerTests : IDisposable
{
    private readonly Container _container;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so singletons are not carried from
    /// one test to another, and Dispose runs after each.
    /// </summary>
    public ContainerTests()
    {
        _container = new ContainerBuilder()
            .Scan(typeof(ContainerTests).Assembly)
            .Setting("Exclaim", 2)
            .Build();
    }

    public void Dispose() => _container.Dispose();

    [Fact]
    public void Scanning_finds_the_attributed_classes_in_order()
    {
        var builder = new ContainerBuilder().Scan(typeof(ContainerTests).Assembly);
        // The order is ordinal by class name, as the classes share a namespace. MemoryStore maps
        // to IStore through its As value; the others fall back to their interface.
        Assert.Equal(
            new[] { "IPlugin -> AlphaPlugin (Transient)", "IPlugin -> BetaPlugin (Transient)", "IGreeter -> Greeter (Transient)", "IStore -> MemoryStore (Scoped)", "IClock -> SystemClockStandIn (Singleton)" },
            builder.Registrations.Select(r => r.ToString()));
    }

    [Fact]
    public void Scanning_can_be_filtered()
    {
        // PluginHost does not end in "Plugin" and has no service attribute, so only the alpha and
        // beta plugins remain.
        var builder = new ContainerBuilder().Scan(typeof(ContainerTests).Assembly, t => t.Name.EndsWith("Plugin"));
        Assert.All(builder.Registrations, r => Assert.Equal(typeof(IPlugin), r.Service));
        Assert.Equal(2, builder.Registrations.Count);
    }

    [Fact]
    public void Constructor_and_settings_are_injected()
    {
        var greeter = _container.Resolve<IGreeter>();
        Assert.IsType<Greeter>(greeter);
        // "Hello" is the attribute's default, the two exclamation marks come from the configured
        // 2, matched despite the different case of the key, and 2001 comes from the injected
        // clock.
        Assert.Equal("Hello, Ann!! (2001)", greeter.Greet("Ann"));
    }

    [Fact]
    public void Singletons_are_shared_and_transients_are_not()
    {
        // Each call opens its own scope, so sameness here proves that the instance is held by the
        // container.
        Assert.Same(_container.Resolve<IClock>(), _container.Resolve<IClock>());
        Assert.NotSame(_container.Resolve<IGreeter>(), _container.Resolve<IGreeter>());
    }

    [Fact]
    public void Scoped_services_live_as_long_as_their_scope()
    {
        IStore first;
        using (var scope = _container.CreateScope())
        {
            first = scope.Resolve<IStore>();
            Assert.Same(first, scope.Resolve<IStore>());
            first.Log.Add("x");
        }
        // Leaving the using block disposed the scope, which disposes the store it created.
        Assert.True(first.Disposed);
        using var other = _container.CreateScope();
        var second = other.Resolve<IStore>();
        Assert.NotSame(first, second);
        Assert.Empty(second.Log);
        // Ids come from a counter shared by the whole process, so only their order can be checked,
        // not their values.
        Assert.True(second.Id > first.Id);
    }

    [Fact]
    public void Enumerables_resolve_every_registration()
    {
        // PluginHost is not registered; it is built as a concrete class, and its IEnumerable
        // parameter receives both plugins in registration order.
        var host = _container.Resolve<PluginHost>();
        Assert.Equal(new[] { "alpha", "beta" }, host.Names);
        Assert.Collection(_container.ResolveAll<IPlugin>(),
            p => Assert.IsType<AlphaPlugin>(p),
            p => Assert.IsAssignableFrom<PluginBase>(p));
        // MemoryStore implements IDisposable but is registered as IStore, and lookup goes by the
        // exact service type.
        Assert.Empty(_container.ResolveAll<IDisposable>());
    }

    /// <summary>
    /// Without the attribute the constructor with two parameters would be chosen and Used would be
    /// "both".
    /// </summary>
    [Fact]
    public void The_inject_attribute_picks_the_constructor() => Assert.Equal("clock 2001", _container.Resolve<Chooser>().Used);

    /// <summary>
    /// IClock is registered and gets resolved, while int is not, so retries keeps its default of 3.
    /// </summary>
    [Fact]
    public void Unresolvable_parameters_with_defaults_use_them() => Assert.Equal("2001/3", _container.Resolve<WithDefault>().Text);

    [Fact]
    public void A_cycle_is_reported_with_its_chain()
    {
        // Neither class is registered. Egg needs Chicken, which asks for Egg while Egg is still on
        // the chain, and that stops the recursion.
        var e = Assert.Throws<ResolutionException>(() => _container.Resolve<Egg>());
        Assert.Equal("Egg depends on itself. Chain: Egg -> Chicken -> Egg", e.Message);
        Assert.Equal(new[] { typeof(Egg), typeof(Chicken), typeof(Egg) }, e.Chain);
    }

    [Fact]
    public void Missing_registrations_name_the_type()
    {
        var e = Assert.Throws<ResolutionException>(() => _container.Resolve<NeedsName>());
        // String is a concrete class but is excluded from automatic construction, so it ends as a
        // missing registration.
        Assert.Equal("No registration for String. Chain: NeedsName -> String", e.Message);
        // With a single type in the chain the message has no chain suffix.
        Assert.Equal("No registration for IClock.", Assert.Throws<ResolutionException>(() => new ContainerBuilder().Build().Resolve<IClock>()).Message);
    }

    [Fact]
    public void TryResolve_is_a_default_interface_method()
    {
        // The variable must have the interface type, because Container does not expose TryResolve
        // itself; the cast below is there for the same reason.
        IResolver resolver = new ContainerBuilder().Build();
        Assert.False(resolver.TryResolve<IGreeter>(out var missing));
        Assert.Null(missing);
        Assert.True(((IResolver)_container).TryResolve<IGreeter>(out var found));
        Assert.NotNull(found);
    }

    [Fact]
    public void Factories_and_instances()
    {
        var clock = new FixedClock();
        var container = new ContainerBuilder()
            .Instance<IClock>(clock)
            .Register<IGreeter>(r => new Greeter(r.Resolve<IClock>()) { Greeting = "Hi" })
            .Build();
        Assert.Same(clock, container.Resolve<IClock>());
        // The factory builds the greeter itself, so no settings are applied: the greeting stays
        // "Hi" and Exclaim stays 0, giving no exclamation mark.
        Assert.Equal("Hi, Bo (2030)", container.Resolve<IGreeter>().Greet("Bo"));
    }

    [Fact]
    public void Later_registrations_win()
    {
        var container = new ContainerBuilder()
            .Register<IClock, SystemClockStandIn>()
            .Register<IClock, FixedClock>(Lifetime.Singleton)
            .Build();
        // Both registrations are kept, but a single resolve takes the last one.
        Assert.IsType<FixedClock>(container.Resolve<IClock>());
    }

    [Fact]
    public void A_disposed_container_refuses()
    {
        var container = new ContainerBuilder().Register<Counter, Counter>(Lifetime.Singleton).Build();
        // The counter is static, so the test compares with its starting value instead of zero.
        var before = Counter.Alive;
        container.Resolve<Counter>();
        Assert.Equal(before + 1, Counter.Alive);
        container.Dispose();
        // The second call must do nothing; disposing the counter again would bring Alive to one
        // below the starting value.
        container.Dispose();
        Assert.Equal(before, Counter.Alive);
        Assert.Throws<ObjectDisposedException>(() => container.Resolve<Counter>());
    }

    [Fact]
    public void Lazy_dependencies_are_refused_clearly() =>
        Assert.Equal("Lazy dependencies are not supported: Lazy`1.", Assert.Throws<ResolutionException>(() => _container.Resolve<Lazy<IClock>>()).Message);

    [Fact]
    public async Task Singletons_are_made_once_under_contention()
    {
        var container = new ContainerBuilder().Register<IStore, MemoryStore>(Lifetime.Singleton).Build();
        // Eight tasks race through separate scopes, yet they must all receive the one instance
        // held by the container.
        var stores = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => container.Resolve<IStore>())));
        Assert.Single(stores.Distinct());
    }
}

public class ReflectionTests
{
    [Theory]
    [InlineData(typeof(SystemClockStandIn), Lifetime.Singleton)]
    [InlineData(typeof(Greeter), Lifetime.Transient)]
    [InlineData(typeof(MemoryStore), Lifetime.Scoped)]
    public void Service_attributes_are_read(Type type, Lifetime lifetime)
    {
        var attribute = type.GetCustomAttribute<ServiceAttribute>();
        Assert.NotNull(attribute);
        Assert.Equal(lifetime, attribute!.Lifetime);
        Assert.True(type.IsDefined(typeof(ServiceAttribute), inherit: false));
    }

    [Fact]
    public void Named_arguments_of_attributes_are_read()
    {
        var attribute = typeof(MemoryStore).GetCustomAttribute<ServiceAttribute>()!;
        Assert.Equal(typeof(IStore), attribute.As);
        // The attribute on MemoryStore does not set Name, so it keeps its null default.
        Assert.Null(attribute.Name);
        var setting = typeof(Greeter).GetProperty(nameof(Greeter.Greeting))!.GetCustomAttribute<SettingAttribute>()!;
        Assert.Equal("greeting", setting.Key);
        Assert.Equal("Hello", setting.Default);
    }

    /// <summary>
    /// The two tags of the clock come back sorted, TaggedChild gets its tag from its base class,
    /// and a class with no tags gives an empty list.
    /// </summary>
    [Theory]
    [InlineData(typeof(SystemClockStandIn), new[] { "core", "time" })]
    [InlineData(typeof(AlphaPlugin), new[] { "plugin" })]
    [InlineData(typeof(TaggedChild), new[] { "derived" })]
    [InlineData(typeof(FixedClock), new string[0])]
    public void Multiple_and_inherited_attributes(Type type, string[] tags) => Assert.Equal(tags, Activation.Tags(type));

    [Fact]
    public void Attributes_without_inheritance_stay_on_their_class()
    {
        Assert.Empty(typeof(TaggedChild).GetCustomAttributes(typeof(TagAttribute), inherit: false));
        // This overload counts attributes of every kind, so adding another one to TaggedBase
        // breaks the check.
        Assert.Single(typeof(TaggedBase).GetCustomAttributes(inherit: false));
        // Inheritance runs from base to derived only: the attribute on AlphaPlugin is not visible
        // on PluginBase.
        Assert.Null(typeof(AlphaPlugin).BaseType!.GetCustomAttribute<ServiceAttribute>());
    }

    [Fact]
    public void Constructors_are_listed_with_their_attributes()
    {
        // Reflection promises no order for constructors, so sorting by parameter count makes the
        // indexes below meaningful.
        var constructors = typeof(Chooser).GetConstructors().OrderBy(c => c.GetParameters().Length).ToArray();
        Assert.Equal(3, constructors.Length);
        Assert.Equal(new[] { false, true, false }, constructors.Select(c => c.IsDefined(typeof(InjectAttribute), false)));
        Assert.Equal("clock", constructors[1].GetParameters()[0].Name);
    }

    [Fact]
    public void Activation_creates_or_explains()
    {
        Assert.IsType<FixedClock>(Activation.Create<FixedClock>());
        var e = Assert.Throws<MissingMethodException>(() => Activation.Create<NeedsName>());
        Assert.Equal("NeedsName needs (String name).", e.Message);
        var named = (NeedsName)Activation.Create(typeof(NeedsName), "zed");
        Assert.Equal("zed", named.Name);
    }

    [Fact]
    public void Interfaces_and_base_types_are_visible()
    {
        // Both sides are sorted by name because the order of GetInterfaces is not guaranteed.
        // IDisposable is listed since IStore extends it.
        Assert.Equal(new[] { typeof(IStore), typeof(IDisposable) }.OrderBy(t => t.Name), typeof(MemoryStore).GetInterfaces().OrderBy(t => t.Name));
        Assert.True(typeof(IPlugin).IsAssignableFrom(typeof(BetaPlugin)));
        Assert.Equal(typeof(PluginBase), typeof(BetaPlugin).BaseType);
        Assert.True(typeof(PluginBase).IsAbstract);
    }
}
