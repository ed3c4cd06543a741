namespace Ilvex.Tests.Decoding;

/// <summary>
/// Bodies the runtime's verifier refuses fail when they are first called, with an <see cref="InvalidProgramException"/>
/// that names the method and the offset of the faulty instruction; the assembly itself loads, and valid bodies beside
/// them (branches, finally blocks, a caller of a bad method) are untouched.
/// </summary>
public sealed class InvalidBodyTests
{
    // ldarg.0 = 02, ldc.i4.1 = 17, add = 58, ret = 2A, pop = 26, nop = 00, br.s = 2B, brtrue.s = 2D, leave.s = DE, endfinally = DC
    private static readonly RawMethod[] Bad =
    [
        new("IntoAnInstruction", [0x20, 4, 3, 2, 1, 0x2B, 0xFC, 0x2A]),
        new("OutOfTheBody", [0x2B, 0x0A, 0x02, 0x2A]),
        new("FallsOffTheEnd", [0x02, 0x26]),
        new("Underflow", [0x58, 0x2A]),
        new("AboveMaxStack", [0x02, 0x02, 0x58, 0x2A], MaxStack: 1),
        new("DepthsDisagree", [0x02, 0x2D, 0x01, 0x02, 0x2A]),
        new("CutOperand", [0x20, 0x01, 0x02]),
        new("CallsAField", [0x02, 0x28, 0x01, 0x00, 0x00, 0x04, 0x2A]),
        new("CallsAMissingRow", [0x02, 0x28, 0x99, 0x00, 0x00, 0x06, 0x2A]),
        new("LoadsAStringFromAField", [0x72, 0x01, 0x00, 0x00, 0x04, 0x2A]),
        new("UnknownOpcode", [0x24, 0x2A]),
        new("IntPlusFloat", [0x02, 0x22, 0, 0, 0x80, 0x3F, 0x58, 0x2A]),
        new("LoadsThroughAnInt", [0x02, 0x4A, 0x2A]),
        new("EndfinallyOutside", [0xDC]),
        new("LeavesAFinally", [0xDE, 0x02, 0xDE, 0x00, 0x02, 0x2A], Clauses: [new(0, 2, 2, 4)]),
        new("ReturnsFromATry", [0x02, 0x2A, 0xDC, 0x02, 0x2A], Clauses: [new(0, 2, 2, 3)]),
        new("IntoTheMiddleOfATry", [0x2B, 0x01, 0x00, 0x00, 0xDE, 0x01, 0xDC, 0x02, 0x2A], Clauses: [new(2, 6, 6, 7)]),
        new("RunsIntoAHandler", [0x00, 0xDC, 0x02, 0x2A], Clauses: [new(0, 1, 1, 2)]),
        new("FloatFromAnIntArray", [0x17, 0x8D, 0x03, 0x00, 0x00, 0x01, 0x16, 0x99, 0x69, 0x2A]),
        new("ElementOfAnInt", [0x02, 0x16, 0x94, 0x2A]),
        new("ClauseInsideAnInstruction", [0x20, 1, 0, 0, 0, 0xDE, 0x01, 0xDC, 0x02, 0x2A], Clauses: [new(1, 7, 7, 8)]),
    ];

    private static readonly RawMethod[] Good =
    [
        new("AddsOne", [0x02, 0x17, 0x58, 0x2A]),
        // try { leave } finally { endfinally } return arg
        new("WithFinally", [0xDE, 0x01, 0xDC, 0x02, 0x2A], Clauses: [new(0, 2, 2, 3)]),
        // a loop: while (arg != 0) arg = arg - 1 — a backward branch to an instruction also reached by falling through
        new("CountsDown", [0x02, 0x2C, 0x07, 0x02, 0x17, 0x59, 0x10, 0x00, 0x2B, 0xF6, 0x02, 0x2A]),
        // ldfld of a static field: the object is dropped and the static read
        new("InstanceLoadOfAStaticField", [0x02, 0x7B, 0x01, 0x00, 0x00, 0x04, 0x2A]),
        // return FallsOffTheEnd(arg): the caller decodes, the call fails
        new("CallsABadMethod", [0x02, 0x28, 0x03, 0x00, 0x00, 0x06, 0x2A]),
    ];

    private static readonly Lazy<ScriptDomain> Domain = new(() => HandMadeAssembly.Load([.. Bad, .. Good]));

    [Theory]
    [InlineData("IntoAnInstruction", 0x05, "does not start an instruction")]
    [InlineData("OutOfTheBody", 0x00, "outside the body")]
    [InlineData("FallsOffTheEnd", 0x01, "falls off the end")]
    [InlineData("Underflow", 0x00, "underflow")]
    [InlineData("AboveMaxStack", 0x01, "beyond its declared size of 1")]
    [InlineData("DepthsDisagree", 0x04, "other paths reach with 0")]
    [InlineData("CutOperand", 0x00, "ends inside this instruction")]
    [InlineData("CallsAField", 0x01, "does not name a method")]
    [InlineData("CallsAMissingRow", 0x01, "does not name a method")]
    [InlineData("LoadsAStringFromAField", 0x00, "does not name a string")]
    [InlineData("UnknownOpcode", 0x00, "unknown opcode 0x24")]
    [InlineData("IntPlusFloat", 0x06, "arithmetic of System.Int32 and System.Single")]
    [InlineData("LoadsThroughAnInt", 0x01, "not an address")]
    [InlineData("EndfinallyOutside", 0x00, "endfinally outside a finally")]
    [InlineData("LeavesAFinally", 0x02, "leave out of a finally")]
    [InlineData("ReturnsFromATry", 0x01, "ret inside an exception region")]
    [InlineData("IntoTheMiddleOfATry", 0x00, "into the middle of the try block at IL_0002")]
    [InlineData("RunsIntoAHandler", 0x00, "runs on into an exception handler")]
    [InlineData("ClauseInsideAnInstruction", 0x01, "inside an instruction")]
    [InlineData("FloatFromAnIntArray", 0x07, "ldelem of System.Double on an array of System.Int32")]
    [InlineData("ElementOfAnInt", 0x02, "not a one-dimensional array")]
    public void A_bad_body_fails_at_its_call_naming_the_method_and_offset(string method, int offset, string what)
    {
        var e = Assert.Throws<InvalidProgramException>(() => Domain.Value.Invoke("P", method, null, 5));
        Assert.Contains($"P.{method}(System.Int32)", e.Message);
        Assert.Contains($"IL_{offset:X4}", e.Message);
        Assert.Contains(what, e.Message);
        // decoding is tried again on the next call, and fails the same way
        Assert.Equal(e.Message, Assert.Throws<InvalidProgramException>(() => Domain.Value.Invoke("P", method, null, 5)).Message);
    }

    [Fact]
    public void Valid_bodies_beside_bad_ones_run()
    {
        Assert.Equal(6, Domain.Value.Invoke("P", "AddsOne", null, 5));
        Assert.Equal(5, Domain.Value.Invoke("P", "WithFinally", null, 5));
        Assert.Equal(0, Domain.Value.Invoke("P", "CountsDown", null, 5));
        Assert.Equal(0, Domain.Value.Invoke("P", "InstanceLoadOfAStaticField", null, 5));
        var e = Assert.Throws<InvalidProgramException>(() => Domain.Value.Invoke("P", "CallsABadMethod", null, 5));
        Assert.Contains("P.FallsOffTheEnd(System.Int32)", e.Message);
    }
}
