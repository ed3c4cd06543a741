/*
 * Checks that type discovery at boot survives parts it cannot use and reports them once. One test
 * arms an adaptor registration whose constructor throws and registers adaptors in two domains; the
 * other reads the types of an assembly whose base class library cannot be found. Both count
 * warnings through a LogCapture. What has already been reported is remembered across calls, so it
 * is forgotten before and after each test.
 */
using System.Runtime.Loader;
using Ilvex;
using Ilvex.Interop;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot
{
    public sealed class BootDiscoveryWarningTests : IDisposable
    {
        private const string WarningPrefix = "<color=#ffa673>[Orvane Warnning]</color> ";
        private readonly LogCapture _log = new();

        /// <summary>
        /// Without this, a warning already reported by an earlier boot in the same process would be
        /// suppressed here and the tests would find no line.
        /// </summary>
        public BootDiscoveryWarningTests() => DeclaredTypes.ForgetReported();

        public void Dispose()
        {
            // The flag is static, so it is cleared here even when an assertion fails; a
            // registration left armed would add its warning to later boots.
            UnbuildableRegistration.Armed = false;
            DeclaredTypes.ForgetReported();
            _log.Dispose();
        }

        [Fact]
        public void A_registration_that_cannot_be_made_is_passed_over_and_logged_once_with_its_reason()
        {
            UnbuildableRegistration.Armed = true;
            using var first = new ScriptDomain(IlvexJITFlag.None);
            using var second = new ScriptDomain(IlvexJITFlag.None);

            new RegisterAdaptors().Register(first);
            // The same registration fails again here, so the single warning asserted below shows
            // that the repeat was not logged.
            new RegisterAdaptors().Register(second);   // a later boot, or the script type tools' own domain

            // (this test assembly has another registration without a parameterless constructor, reported alike)
            var warning = Assert.Single(_log.Lines(LogLevel.Warning), w => w.Contains(nameof(UnbuildableRegistration), StringComparison.Ordinal));
            Assert.StartsWith(WarningPrefix + "The adaptor registration " + typeof(UnbuildableRegistration).FullName + " is not registered", warning);
            // The warning has to end with the type and message of the exception the constructor
            // threw, not with those of a reflection wrapper around it.
            Assert.EndsWith("InvalidOperationException: " + UnbuildableRegistration.Message, warning);
            // the other registrations are made all the same
            Assert.IsType<HostBehaviourAdapter>(second.GetCrossTypeAdaptor(typeof(Behaviour)));
            // A registration that could not be made leaves its host type without an adaptor, while
            // the lookup above still finds the one for Behaviour.
            Assert.Null(second.GetCrossTypeAdaptor(typeof(UnbuildableHost)));
            Assert.Empty(_log.Errors);
        }

        [Fact]
        public void Types_that_cannot_be_loaded_are_left_out_and_named_once_per_assembly()
        {
            // an assembly whose base class lives in an assembly the process cannot find
            var missing = ScriptCompiler.Compile("namespace Gone { public class Base { } }", "GoneLibrary");
            // The missing library is referenced for compilation only and its image is never
            // loaded, so Orphan's base class cannot be resolved at run time, while Stays needs
            // nothing from it.
            var broken = ScriptCompiler.Compile("namespace Left { public class Stays { } public class Orphan : Gone.Base { } }",
                "LeftBehind", [], [missing]);
            // A collectible context lets the broken assembly be unloaded again after the test.
            var context = new AssemblyLoadContext("broken references", isCollectible: true);
            try
            {
                var assembly = context.LoadFromStream(new MemoryStream(broken));

                var types = DeclaredTypes.Of(assembly);
                // The second read is made for its side effect: it must not log the same assembly
                // again, which the single warning below confirms.
                DeclaredTypes.Of(assembly);

                // Of the two declared types only Stays is returned; Orphan is the one counted in
                // "1 types of LeftBehind".
                Assert.Equal(["Left.Stays"], types.Select(t => t.FullName));
                var warning = Assert.Single(_log.Lines(LogLevel.Warning));
                Assert.StartsWith(WarningPrefix + "1 types of LeftBehind cannot be loaded", warning);
                Assert.Contains("GoneLibrary", warning);
            }
            finally
            {
                context.Unload();
            }
        }
    }

    public sealed class UnbuildableHost
    {
    }

    /// <summary>An adaptor registration whose constructor fails while armed.</summary>
    public sealed class UnbuildableRegistration : CrossTypeAdaptor
    {
        public const string Message = "this registration was told to fail";
        /// <summary>
        /// Static because RegisterAdaptors makes the instance itself, which leaves a test no object
        /// to configure. It is false by default, so the registration can be constructed in other
        /// boots.
        /// </summary>
        public static bool Armed;

        public UnbuildableRegistration()
        {
            if (Armed) throw new InvalidOperationException(Message);
        }

        public override Type HostBaseType => typeof(UnbuildableHost);

        public override Type AdaptorType => typeof(UnbuildableHost);

        public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new UnbuildableHost();
    }
}
