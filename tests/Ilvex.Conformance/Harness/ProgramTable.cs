namespace Ilvex.Conformance.Harness;

/// <summary>Which side of the interpreter a program exercises; each group lives in its own folder under Programs/.</summary>
public enum ProgramGroup
{
    /// <summary>Script code on its own, calling host library code only through ordinary calls.</summary>
    Core,

    /// <summary>Script code crossing into host code and back: adaptors, delegates, redirections, iterators, async.</summary>
    Interop,

    /// <summary>Programs made of several script assemblies that refer to each other, one folder per program.</summary>
    Assemblies,

    /// <summary>
    /// Libraries written as open-source C# libraries are, each with its xunit test assembly: a folder of the library's
    /// assemblies and the assembly &lt;Name&gt;.Tests, whose every test case must end as it does natively.
    /// </summary>
    Libraries,

    /// <summary>
    /// Programs using libraries published as packages, which nobody here wrote: the libraries' published binaries are
    /// loaded as script assemblies beside the program (see <see cref="PublishedLibraries"/>).
    /// </summary>
    Packages,
}

/// <summary>
/// One program of the corpus. A known failure names the interpreter feature that is missing; its cases are
/// reported as skipped with that reason until the feature lands and the entry is cleared.
/// </summary>
public sealed record ProgramEntry(string Name, ProgramGroup Group)
{
    public string? KnownFailure { get; init; }

    /// <summary>
    /// For a library: test methods (namespace, class and method name) known to end otherwise in Ilvex, each with the
    /// missing feature; their cases are reported but do not fail the library, while every other case must agree.
    /// </summary>
    public IReadOnlyDictionary<string, string> KnownFailingTests { get; init; } = new Dictionary<string, string>();

    /// <summary>The reason a case of a library is known to differ, or null.</summary>
    public string? KnownFailureOfCase(string caseId) =>
        KnownFailingTests.FirstOrDefault(k => caseId == k.Key || caseId.StartsWith(k.Key + "(", StringComparison.Ordinal)).Value;

    /// <summary>When set, the known failure applies to this build only.</summary>
    public Build? KnownFailureOnlyIn { get; init; }

    /// <summary>A program made of several assemblies (a folder of files, one or more per assembly).</summary>
    public bool IsAssemblySet => Group == ProgramGroup.Assemblies;

    /// <summary>A library and its test assembly (a folder, as for an assembly set, with the tests in place of a program).</summary>
    public bool IsTestSuite => Group == ProgramGroup.Libraries;

    /// <summary>A program using libraries published as packages, run with their published binaries.</summary>
    public bool UsesPublishedLibraries => Group == ProgramGroup.Packages;

    /// <summary>The name of a library's test assembly.</summary>
    public string TestAssembly => Name + ".Tests";

    public string? SkipReason(Build build) =>
        KnownFailure is not null && (KnownFailureOnlyIn is null || KnownFailureOnlyIn == build) ? KnownFailure : null;
}

/// <summary>The corpus: every file under Programs/ has exactly one entry here (a test checks it).</summary>
public static class ProgramTable
{
    private const ProgramGroup Core = ProgramGroup.Core;
    private const ProgramGroup Interop = ProgramGroup.Interop;
    private const ProgramGroup Assemblies = ProgramGroup.Assemblies;
    private const ProgramGroup Libraries = ProgramGroup.Libraries;
    private const ProgramGroup Packages = ProgramGroup.Packages;

    public static IReadOnlyList<ProgramEntry> All { get; } =
    [
        new("Arrays", Core),
        new("AssemblyMetadata", Core),
        new("HostBaseClasses", Core),
        new("ArrayDataReferences", Core),
        new("TypeHandleKeys", Core),
        new("HostGrownStructArrays", Core),
        new("EnumChangeType", Core),
        new("AttributeEquality", Core),
        new("GenericMathInterfaceChecks", Core),
        new("InterfaceMapsOfDerivedClasses", Core),
        new("JsonTokenizer", Core),
        new("ExpressionEvaluator", Core),
        new("ComponentStore", Core),
        new("WeakEventBus", Core),
        new("LruCache", Core),
        new("GridPathFinder", Core),
        new("LinqReporting", Core),
        new("PatternsAndRecords", Core),
        new("AsyncStreams", Core),
        new("IteratorsInDepth", Core),
        new("ComparersAndEquality", Core),
        new("NewerLanguageFeatures", Core),
        new("TypeNames", Core),
        new("DelegatesAndVariance", Core),
        new("EnumsInDepth", Core),
        new("ConcurrentCaches", Core),
        new("NumericGenerics", Core),
        new("SpansAndHandlers", Core),
        new("ReflectionForMappingCode", Core),
        new("TextAdventure", Core),
        new("GenericMathDefaultMembers", Core),
        new("LinqPipelines", Core),
        new("CollectionsWithProperties", Core),
        new("ExpressionParser", Core),
        new("ArraysOfHostGenericStructs", Core),
        new("Boxing", Core),
        new("CheckedArithmetic", Core),
        new("Classes", Core),
        new("Closures", Core),
        new("Comparisons", Core),
        new("CompoundAssignmentAfterStatements", Core),
        new("ControlFlowAndLocks", Core),
        new("ConstructorsWithWork", Core),
        new("Conversions", Core),
        new("CountersAndAccumulators", Core),
        new("DefaultInterfaceMethods", Core),
        new("DefensiveCopies", Core),
        new("Delegates", Core),
        new("EnumReflection", Core),
        new("EnumValuesThroughArray", Core),
        new("HostGenericsAsText", Core),
        new("Enums", Core),
        new("EnumsAsText", Core),
        new("Events", Core),
        new("ExceptionFilters", Core),
        new("ExceptionHandling", Core),
        new("ExceptionsAcrossCalls", Core),
        new("FinallyAfterLeave", Core),
        new("FixedSizeBuffers", Core),
        new("FloatArithmetic", Core),
        new("HandlersSeeLocals", Core),
        new("LocalsAcrossTypesAndCalls", Core),
        new("RefsToNumberStorage", Core),
        new("FunctionPointersAndTypedReferences", Core),
        new("GenericEnumApis", Core),
        new("GenericInterfaces", Core),
        new("GenericMathOnScriptTypes", Core),
        new("GenericsAdvanced", Core),
        new("GenericNewConstraint", Core),
        new("GenericVirtualMethods", Core),
        new("Generics", Core),
        new("HostExceptions", Core),
        new("HostStructs", Core),
        new("HostStructsInRawMemory", Core),
        new("Inheritance", Core),
        new("IntegerArithmetic", Core),
        new("Interfaces", Core),
        new("Iterators", Core),
        new("LinqOverScriptTypes", Core),
        new("LocalsAndArguments", Core),
        new("ModernCSharp", Core),
        new("MultiDimensionalArrays", Core),
        new("NestedFinallyAndReturn", Core),
        new("NestedTypes", Core),
        new("NullableStructs", Core),
        new("ObjectBasics", Core),
        new("ObjectMembersOfSpans", Core),
        new("OperatorsAndIndexers", Core),
        new("ParamsAndOptional", Core),
        new("ParamsSpans", Core),
        new("PatternsAndTuples", Core),
        new("PointerMemory", Core),
        new("PointersAndStackalloc", Core),
        new("PointersToHostCalls", Core),
        new("Recursion", Core),
        new("RefLocalsAndReturns", Core),
        new("ElementReferences", Core),
        new("VariablesReadInPlace", Core),
        new("ElementUpdatesWithComputedValues", Core),
        new("StructSumsStoredBack", Core),
        new("FieldUpdates", Core),
        new("ReflectionOverScriptAttributes", Core),
        new("ReflectionOverScriptTypes", Core),
        new("Rethrow", Core),
        new("RuntimeFaultMessages", Core),
        new("ScriptArrayTypes", Core),
        new("CovariantStoresInLoops", Core),
        new("SpansAndRefStructs", Core),
        new("SpansOverPointers", Core),
        new("StackallocPointers", Core),
        new("StaticConstructors", Core),
        new("StaticData", Core),
        new("StringBuilderUse", Core),
        new("StringCreateWithProvider", Core),
        new("StringInterpolation", Core),
        new("StringSwitch", Core),
        new("Strings", Core),
        new("StructConstructorsInRawMemory", Core),
        new("StructArgumentsAssigned", Core),
        new("StructConstructorsCallingSetters", Core),
        new("StructFieldStores", Core),
        new("StructSemantics", Core),
        new("StructsThroughPointers", Core),
        new("StructValuesInLoops", Core),
        new("Switches", Core),
        new("TypesAndTokens", Core),
        new("UncaughtArithmeticFault", Core),
        new("VirtualDispatchEdgeCases", Core),
        new("UncaughtHostException", Core),
        new("UncaughtRuntimeFault", Core),
        new("UncaughtFieldUpdateFault", Core),
        new("UncaughtElementFault", Core),
        new("InterpolatedStringHandlers", Core),
        new("CultureFormatting", Core),
        new("InventoryAndQuests", Core),
        new("StateMachineAndScheduler", Core),
        new("ExpressionLanguage", Core),
        new("HostRefReturns", Core),
        new("ConversionsAfterBranches", Core),
        new("UnsignedToFloatingConversions", Core),
        new("PhysicsStep", Core),
        new("BinarySerializer", Core),
        new("EcsWorld", Core),
        new("NewestLanguage", Core),
        new("StructArrayCopies", Core),
        new("StructArraysFilledByHost", Core)
        {
            KnownFailure = "needs separate element values where host code writes one script struct box into several array elements or "
                + "copies a span of them into another array (Array.Fill, Span.Fill, Enumerable.Repeat(...).ToArray(), Span.CopyTo): "
                + "a change to one element shows in the others",
        },
        new("StructArraysThroughQueries", Core),

        new("AsyncAwaitingHostTasks", Interop),
        new("HostCallsWithRefArguments", Interop),
        new("HostCallsWithAliasedRefArguments", Interop),
        new("ExceptionsOverAdaptedHostBases", Interop),
        new("JsonOverRecords", Interop)
        {
            KnownFailure = "needs host-visible members on the host classes of script types (and host generics over them instantiated over "
                + "those classes): System.Text.Json reflects over host types only, so JsonSerializer over a script type is refused with a NotSupportedException",
        },
        new("AsyncWithScriptAwaiters", Interop),
        new("DelegatesFromHost", Interop),
        new("DelegatesWithSpanParameters", Interop),
        new("DelegatesPassedToHost", Interop),
        new("ExceptionsThroughHostFrames", Interop),
        new("ExpressionTreesOverHostMembers", Interop),
        new("HostAlgorithmsOverScriptTypes", Interop),
        new("HostBaseClasses", Interop),
        new("HostGenericsOverScriptTypes", Interop),
        new("HostStructAliasing", Interop),
        new("HostStructResultsAndLocals", Interop),
        new("IteratorsSteppedByHost", Interop),
        new("NullableScriptStructsInHostCode", Interop),
        new("Redirections", Interop),
        new("ScriptEnumsInHostGenerics", Interop),
        new("RefArgumentsHeldByHost", Interop),
        new("RefArgumentsChangedByCallbacks", Interop),
        new("ScriptEventArgs", Interop),
        new("ScriptExceptionsCaughtByHost", Interop),
        new("ScriptOnSeveralThreads", Interop),
        new("ScriptStructsInHostTuples", Interop),
        new("ScriptTypeArgumentIdentity", Interop),
        new("ScriptTypeArgumentsAcrossHostCode", Interop),
        new("ScriptTypesAsHostTypeParameters", Interop),
        new("ScriptTypesWithHostGenericInterfaces", Interop),
        new("TextProcessing", Interop),
        new("ScriptStructsAsHostTypeParameters", Interop),
        new("GameplaySystems", Interop),
        new("AsyncWorkflows", Interop),
        new("ServiceContainerAndReflection", Interop),
        new("GenericLibraryCode", Interop),
        new("DomainModelCode", Interop),
        new("AssertionsOverScriptTypes", Interop),
        new("AlgorithmsOverScriptTypes", Interop),
        new("TextProcessingPipelines", Interop),
        new("ThreadStaticsAndInterlocked", Interop),
        new("AsyncPipeline", Interop),

        new("CallsIntoAnotherAssembly", Assemblies),
        new("GenericsAcrossAssemblies", Assemblies),
        new("InheritanceAcrossAssemblies", Assemblies),
        new("LibraryIdiomsAcrossAssemblies", Assemblies),
        new("MembersAcrossAssemblies", Assemblies),
        new("OverridesAcrossAssemblies", Assemblies),
        new("ThreeAssembliesInAChain", Assemblies),
        new("TypeForwarders", Assemblies),
        new("UncaughtAcrossAssemblies", Assemblies),

        new("Collections", Libraries),
        new("Flow", Libraries)
        {
            KnownFailingTests = new Dictionary<string, string>
            {
                ["Relay.Flow.Tests.StateMachineTests.Raises_an_event_per_transition"] =
                    "needs host generic methods whose signature nests T (Action<EventHandler<T>>) instantiated over a stand-in for a script type, "
                    + "generic or not, with host delegate types over it: Assert.Raises<Transition<Door, Action>> sees object as T",
            },
        },
        new("Json", Libraries),
        new("Measures", Libraries),
        new("Text", Libraries),
        new("Wiring", Libraries),
        new("MarkdownToHtml", Packages)
        {
            KnownFailure = "needs a fix found through Markdig's table renderer: in HtmlTableRenderer.Write the ContainerBlock.Enumerator (a script struct "
                + "implementing IEnumerator<Block>) gives a null Current after a foreach over a List<TableColumnDefinition> in the same method "
                + "(NullReferenceException in LdFldL); small programs of that shape agree, so the trigger is still to be found",
        },
        new("YamlSettings", Packages),
        new("StatelessDoor", Packages),
        new("SuperpowerCalculator", Packages),
        new("GraphRoutes", Packages),
        new("MoreLinqReports", Packages),
        new("JavaScriptScan", Packages),
        new("PackageVersions", Packages),
        new("OneOfResults", Packages),
        new("TextDiff", Packages),
        new("SpracheConfig", Packages)
        {
            KnownFailure = "needs delegates of Sprache's own covariant delegate type Parser<out T> over host methods: the static initializer's "
                + "Delegate.CreateDelegate in ScriptDelegates.Create throws \"Cannot bind to the target method\"",
        },
        new("NodaTimeSchedule", Packages),
        new("HumanizerTexts", Packages)
        {
            KnownFailure = "needs Convert.ChangeType over a script enum as Humanizer's EnumCache<T> calls it: its static constructor throws "
                + "\"Object must implement IConvertible\" (direct ChangeType calls to number types and text work)",
        },
    ];

    /// <summary>Every library in both builds and every layout, as theory rows (library name, build, layout).</summary>
    public static TheoryData<string, Build, AssemblyLayout> TestSuiteCases()
    {
        var cases = new TheoryData<string, Build, AssemblyLayout>();
        foreach (var entry in All.Where(p => p.IsTestSuite))
            foreach (var build in Enum.GetValues<Build>())
                foreach (var layout in Enum.GetValues<AssemblyLayout>())
                    cases.Add(entry.Name, build, layout);
        return cases;
    }

    public static ProgramEntry Get(string name) =>
        All.FirstOrDefault(p => p.Name == name) ?? throw new ArgumentException($"{name} is not in the program table", nameof(name));

    /// <summary>Every program of the group in both builds, as theory rows (program name, build).</summary>
    public static TheoryData<string, Build> Cases(ProgramGroup group)
    {
        var cases = new TheoryData<string, Build>();
        foreach (var entry in All.Where(p => p.Group == group))
            foreach (var build in Enum.GetValues<Build>())
                cases.Add(entry.Name, build);
        return cases;
    }

    /// <summary>
    /// Every program made of several assemblies, in both builds and every layout (the merged layout only where the
    /// sources can be compiled as one assembly), as theory rows (program name, build, layout).
    /// </summary>
    public static TheoryData<string, Build, AssemblyLayout> AssemblySetCases()
    {
        var cases = new TheoryData<string, Build, AssemblyLayout>();
        foreach (var entry in All.Where(p => p.IsAssemblySet))
            foreach (var build in Enum.GetValues<Build>())
                foreach (var layout in Enum.GetValues<AssemblyLayout>())
                    if (layout != AssemblyLayout.Merged || Corpus.Sources(entry).All(s => !s.CompileOnly))
                        cases.Add(entry.Name, build, layout);
        return cases;
    }
}
