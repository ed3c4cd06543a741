using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ilvex.Conformance.Harness;

/// <summary>
/// A theory over (program name, build) rows that reports the rows the program table marks as known failures as
/// skipped, with the table's reason, while every other row runs. Set ILVEX_CONFORMANCE_INCLUDE_KNOWN_FAILURES=1 to
/// run the known failures too, to see which ones a change to the interpreter fixed.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Ilvex.Conformance.Harness.ConformanceTheoryDiscoverer", "Ilvex.Conformance")]
public sealed class ConformanceTheoryAttribute : TheoryAttribute;

public sealed class ConformanceTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    private static readonly bool IncludeKnownFailures =
        Environment.GetEnvironmentVariable("ILVEX_CONFORMANCE_INCLUDE_KNOWN_FAILURES") is "1" or "true";

    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(
        ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute, object[] dataRow)
    {
        if (!IncludeKnownFailures && dataRow is [string program, Build build, ..] && ProgramTable.Get(program).SkipReason(build) is { } reason)
            return CreateTestCasesForSkippedDataRow(discoveryOptions, testMethod, theoryAttribute, dataRow, reason);
        return base.CreateTestCasesForDataRow(discoveryOptions, testMethod, theoryAttribute, dataRow);
    }
}
