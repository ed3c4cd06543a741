/*
 * Checks which register helpers the boot finds, the order it runs them in, and that the generated
 * bindings step follows them. The helpers and CLRBindings write their name and the domain they got
 * to one static journal, which each test clears before it triggers registrations.
 */
using Ilvex;
using Orvane.Core;

namespace Orvane.Tests.Boot
{
    /// <summary>What the register helpers and the generated bindings registry of this test assembly saw.</summary>
    internal static class RegistrationJournal
    {
        public static readonly List<(string Who, ScriptDomain Domain)> Calls = [];
    }

    public sealed class FirstTestRegister : IRegisterHelper
    {
        public void Register(ScriptDomain domain) => RegistrationJournal.Calls.Add((nameof(FirstTestRegister), domain));
    }

    /// <summary>
    /// Implements the interface but cannot be instantiated, so a scan that went by the interface
    /// alone would pick it up and fail to create it.
    /// </summary>
    public abstract class AbstractTestRegister : IRegisterHelper
    {
        public abstract void Register(ScriptDomain domain);
    }

    public sealed class SecondTestRegister : AbstractTestRegister
    {
        public override void Register(ScriptDomain domain) => RegistrationJournal.Calls.Add((nameof(SecondTestRegister), domain));
    }

    /// <summary>Declared last, runs first: an explicit order wins over declaration order.</summary>
    [RegisterOrder(1)]
    public sealed class OrderedTestRegister : IRegisterHelper
    {
        public void Register(ScriptDomain domain) => RegistrationJournal.Calls.Add((nameof(OrderedTestRegister), domain));
    }

    public sealed class RegisterHelperTests
    {
        [Fact]
        public void Helpers_are_found_by_interface_in_declaration_order_and_the_generated_bindings_run_last()
        {
            // Abstract classes are passed over; an ordered helper comes first, the others in declaration order.
            var found = InitOrvane.RegisterHelperTypes([typeof(RegisterHelperTests).Assembly]).ToList();
            // Sorting by name makes this a check of the set alone; the order is checked separately
            // below.
            Assert.Equal([typeof(FailingTestRegister), typeof(FirstTestRegister), typeof(OrderedTestRegister), typeof(SecondTestRegister)], found.OrderBy(t => t.Name));
            Assert.Equal(0, found.IndexOf(typeof(OrderedTestRegister)));
            Assert.True(found.IndexOf(typeof(FirstTestRegister)) < found.IndexOf(typeof(SecondTestRegister)));

            // The journal is static and keeps entries from earlier registrations, so it must be
            // emptied before the run under test.
            RegistrationJournal.Calls.Clear();
            using var domain = new ScriptDomain(IlvexJITFlag.None);
            InitOrvane.InitializeScriptDomain(domain);

            var mine = RegistrationJournal.Calls.Select(c => c.Who).ToList();
            // The comparison is exact, so FailingTestRegister, though found above, must leave no
            // entry here.
            Assert.Equal([nameof(OrderedTestRegister), nameof(FirstTestRegister), nameof(SecondTestRegister), "CLRBindings"], mine);
            Assert.All(RegistrationJournal.Calls, c => Assert.Same(domain, c.Domain));
        }

        [Fact]
        public void A_shell_without_a_generated_bindings_registry_skips_that_step()
        {
            RegistrationJournal.Calls.Clear();
            using var domain = new ScriptDomain(IlvexJITFlag.None);
            // Neither assembly listed is this test assembly, which declares a CLRBindings class
            // and would add an entry.
            InitOrvane.InvokeGeneratedBindings(domain, [typeof(Tools).Assembly, typeof(ScriptDomain).Assembly]);
            Assert.Empty(RegistrationJournal.Calls);
        }
    }
}

namespace Ilvex.Runtime.Generated
{
    /// <summary>Stands in for the interpreter's generated bindings registry.</summary>
    public static class CLRBindings
    {
        /// <summary>
        /// CLRBindings does not implement IRegisterHelper, so its journal entry can come only from
        /// the separate bindings step.
        /// </summary>
        public static void Initialize(ScriptDomain domain) =>
            Orvane.Tests.Boot.RegistrationJournal.Calls.Add(("CLRBindings", domain));
    }
}
