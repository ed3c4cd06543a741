/*
 * Holds the expected instruction text that GoldenDecodeTests compares with the output of
 * Listing.Of, character for character. The keys also drive that test: its Cases method takes the
 * method names and build kinds from them, so adding an entry adds a test case and removing one
 * drops it without a failure. A Release entry set to SameAsDebug is looked up again under the same
 * method's Debug key, so that key must exist and hold a real listing.
 */
namespace Ilvex.Tests.Decoding;

/// <summary>The recorded listings of <see cref="GoldenSource"/>'s methods, in Debug and Release builds.</summary>
internal static class GoldenListings
{
    /// <summary>Stands for a Release listing that is the Debug one.</summary>
    public const string SameAsDebug = "(as in the Debug build)";

    /// <summary>
    /// A line gives the instruction's index, its operation, three operands, then K and a name or
    /// target list where present. Branch targets are indices: in the Release LoopToN, "2: Br 5"
    /// enters at the test and "5: BltI4 3 2 0" goes back to 3, so one added instruction shifts
    /// later indices and the targets that name them. In Inlined, the Debug call to P.Square becomes
    /// a single MulI4 in Release, while the call to P.Kept stays. The blank last line gives each
    /// text its closing line break. A repeated key would silently replace the earlier entry.
    /// </summary>
    public static readonly Dictionary<(string Method, bool Release), string> Expected = new()
    {
        [("Inlined", false)] = """
            0: MovL 1 0 0
            1: CallS 0 1 0 method P.Square
            2: MovL 2 0 0
            3: CallS 0 2 0 method P.Kept
            4: AddI4Ret 1 1 2
            5: Ret 0 1 0 K=1
            6: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("Inlined", true)] = """
            0: MulI4 1 0 0
            1: MovL 2 0 0
            2: CallS 0 2 0 method P.Kept
            3: AddI4Ret 1 1 2
            4: Ret 0 1 0 K=1
            5: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("Scalars", false)] = """
            0: AddrLocal 4 2 0
            1: MovL 5 0 0
            2: MovL 6 1 0
            3: CallS 0 4 1 method V..ctor
            4: MulR8FMulR8F 4 2 2 K=4294967297
            5: MulR8F 5 2 2 K=8589934594
            6: AddR8 3 4 5
            7: Br 8 0 0
            8: Ret 0 3 0 K=1
            9: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("Scalars", true)] = """
            0: StFld 2 0 0 field X
            1: StFld 2 1 0 K=1 field Y
            2: MulR8F 3 2 2 K=4294967297
            3: LdFldLLdFldL 4 2 0 K=1
            4: LdFldL 5 2 0 K=1
            5: MulR8 4 4 5
            6: AddR8 3 3 4
            7: Ret 0 3 0 K=1
            8: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("BoxReuse", false)] = """
            0: LdcR8 1 0 0
            1: LdcI4 2 0 0
            2: Br 10 0 0
            3: AddrLocal 6 3 0
            4: ConvI4R8 7 2 0
            5: LdcR8 8 0 0 K=4607182418800017408
            6: CallS 0 6 1 method V..ctor
            7: AddR8F 7 3 3 K=8589934593
            8: AddR8AddI4K 1 1 7
            9: AddI4K 2 2 -1 K=1
            10: CltI4 4 2 0
            11: BrTrueI4 3 4 0
            12: MovL 5 1 0
            13: Br 14 0 0
            14: Ret 0 5 0 K=1
            15: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("BoxReuse", true)] = """
            0: LdcR8 1 0 0
            1: LdcI4 2 0 0
            2: Br 12 0 0
            3: ConvI4R8 5 2 0
            4: LdcR8 6 0 0 K=4607182418800017408
            5: MovL 8 5 0
            6: StFld 3 8 0 field X
            7: MovL 8 6 0
            8: StFld 3 8 0 K=1 field Y
            9: AddR8F 5 3 3 K=8589934593
            10: AddR8 1 1 5
            11: AddI4KBltI4 2 2 -1 K=1
            12: BltI4 3 2 0
            13: Ret 0 1 0 K=1
            14: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("LoopToN", false)] = """
            0: LdcI4 1 0 0
            1: LdcI4 2 0 0
            2: Br 5 0 0
            3: XorI4AddI4K 1 1 2
            4: AddI4K 2 2 -1 K=1
            5: CltI4 3 2 0
            6: BrTrueI4 3 3 0
            7: MovL 4 1 0
            8: Br 9 0 0
            9: Ret 0 4 0 K=1
            10: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("LoopToN", true)] = """
            0: LdcI4 1 0 0
            1: LdcI4 2 0 0
            2: Br 5 0 0
            3: XorI4 1 1 2
            4: AddI4KBltI4 2 2 -1 K=1
            5: BltI4 3 2 0
            6: Ret 0 1 0 K=1
            7: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("LoopToConstant", false)] = """
            0: LdcI4 0 0 0
            1: LdcI4 1 0 0
            2: Br 5 0 0
            3: XorI4AddI4K 0 0 1
            4: AddI4K 1 1 -1 K=1
            5: LdcI4 5 0 0 K=100
            6: CltI4 2 1 5
            7: BrTrueI4 3 2 0
            8: MovL 3 0 0
            9: Br 10 0 0
            10: Ret 0 3 0 K=1
            11: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("LoopToConstant", true)] = """
            0: LdcI4 0 0 0
            1: LdcI4 1 0 0
            2: Br 5 0 0
            3: XorI4 0 0 1
            4: AddI4KBltI4K 1 1 -1 K=1
            5: BltI4K 3 1 -1 K=100
            6: Ret 0 0 0 K=1
            7: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("WidenAdd", false)] = """
            0: LdcI8 1 0 0
            1: LdcI4 2 0 0
            2: Br 6 0 0
            3: ConvI4I8AddI8 6 2 0
            4: AddI8 1 1 6
            5: AddI4K 2 2 -1 K=1
            6: CltI4 3 2 0
            7: BrTrueI4 3 3 0
            8: MovL 4 1 0
            9: Br 10 0 0
            10: Ret 0 4 0 K=1
            11: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("WidenAdd", true)] = """
            0: LdcI8 1 0 0
            1: LdcI4 2 0 0
            2: Br 6 0 0
            3: ConvI4I8AddI8 4 2 0
            4: AddI8 1 1 4
            5: AddI4KBltI4 2 2 -1 K=1
            6: BltI4 3 2 0
            7: Ret 0 1 0 K=1
            8: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("FieldStep", false)] = """
            0: AddFldI4K 0 0 1
            1: RetVoid 0 0 0
            2: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("FieldStep", true)] = SameAsDebug,
        [("FieldWiden", false)] = """
            0: LdFldLConvI4I8 3 0 0
            1: ConvI4I8AddFldI8 3 3 0
            2: AddFldI8 0 3 0 K=1
            3: RetVoid 0 0 0
            4: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("FieldWiden", true)] = SameAsDebug,
        [("HostMath", false)] = """
            0: MovL 2 0 0
            1: CallHost 0 2 0 host Math.Sqrt
            2: MovL 3 0 0
            3: MovL 4 1 0
            4: CallHost 0 3 0 host Math.Max
            5: AddR8 2 2 3
            6: Ret 0 2 0 K=1
            7: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("HostMath", true)] = SameAsDebug,
        [("HostText", false)] = """
            0: LdConst 1 0 0 text n=
            1: AddrLocal 2 0 0
            2: CallHost 0 2 0 host Int32.ToString
            3: CallHost 0 1 0 host String.Concat
            4: Ret 0 1 0
            5: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("HostText", true)] = SameAsDebug,
        [("SpanSum", false)] = """
            0: LdcI4 6 0 0 K=16
            1: ConvI4U8 6 6 0
            2: Localloc 6 6 0
            3: LdcI4 7 0 0 K=4
            4: CallSpan 0 6 0 span StackConstructor Span`1..ctor
            5: Mov 2 6 0
            6: Mov 1 2 0
            7: LdcI4 3 0 0
            8: Br 15 0 0
            9: AddrLocal 6 1 0
            10: MovL 7 3 0
            11: CallSpan 0 6 0 span Item Span`1.get_Item
            12: MulI4 7 3 0
            13: StRefI4 6 7 0 type System.Int32
            14: AddI4K 3 3 -1 K=1
            15: MovL 6 3 0
            16: AddrLocal 7 1 0
            17: CallSpan 0 7 0 span Length Span`1.get_Length
            18: CltI4 4 6 7
            19: BrTrueI4 9 4 0
            20: AddrLocal 6 1 0
            21: LdcI4 7 0 0 K=1
            22: CallSpan 0 6 0 span Slice Span`1.Slice
            23: Mov 2 6 0
            24: AddrLocal 6 2 0
            25: LdcI4 7 0 0
            26: CallSpan 0 6 0 span Item Span`1.get_Item
            27: LdRefI4 6 6 0 type System.Int32
            28: AddrLocal 7 1 0
            29: LdcI4 8 0 0 K=3
            30: CallSpan 0 7 0 span Item Span`1.get_Item
            31: LdRefI4 7 7 0 type System.Int32
            32: AddI4 5 6 7
            33: Br 34 0 0
            34: Ret 0 5 0 K=1
            35: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("SpanSum", true)] = """
            0: LdcI4 4 0 0 K=16
            1: ConvI4U8 4 4 0
            2: Localloc 4 4 0
            3: LdcI4 5 0 0 K=4
            4: CallSpan 0 4 0 span StackConstructor Span`1..ctor
            5: Mov 1 4 0
            6: LdcI4 2 0 0
            7: Br 14 0 0
            8: AddrLocal 4 1 0
            9: MovL 5 2 0
            10: CallSpan 0 4 0 span Item Span`1.get_Item
            11: MulI4 5 2 0
            12: StRefI4 4 5 0 type System.Int32
            13: AddI4K 2 2 -1 K=1
            14: MovL 4 2 0
            15: AddrLocal 5 1 0
            16: CallSpan 0 5 0 span Length Span`1.get_Length
            17: BltI4 8 4 5
            18: AddrLocal 4 1 0
            19: LdcI4 5 0 0 K=1
            20: CallSpan 0 4 0 span Slice Span`1.Slice
            21: Mov 3 4 0
            22: AddrLocal 4 3 0
            23: LdcI4 5 0 0
            24: CallSpan 0 4 0 span Item Span`1.get_Item
            25: LdRefI4 4 4 0 type System.Int32
            26: AddrLocal 5 1 0
            27: LdcI4 6 0 0 K=3
            28: CallSpan 0 5 0 span Item Span`1.get_Item
            29: LdRefI4 5 5 0 type System.Int32
            30: AddI4Ret 4 4 5
            31: Ret 0 4 0 K=1
            32: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("Switch", false)] = """
            0: MovL 2 0 0
            1: MovL 1 2 0
            2: MovL 4 1 0
            3: Switch 0 4 0 targets 5,7,9,11
            4: Br 13 0 0
            5: LdcI4 3 0 0 K=10
            6: Br 15 0 0
            7: LdcI4 3 0 0 K=20
            8: Br 15 0 0
            9: LdcI4 3 0 0 K=30
            10: Br 15 0 0
            11: LdcI4 3 0 0 K=40
            12: Br 15 0 0
            13: LdcI4 3 0 0 K=-1
            14: Br 15 0 0
            15: Ret 0 3 0 K=1
            16: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("Switch", true)] = """
            0: MovL 1 0 0
            1: Switch 0 1 0 targets 3,5,7,9
            2: Br 11 0 0
            3: LdcI4 1 0 0 K=10
            4: Ret 0 1 0 K=1
            5: LdcI4 1 0 0 K=20
            6: Ret 0 1 0 K=1
            7: LdcI4 1 0 0 K=30
            8: Ret 0 1 0 K=1
            9: LdcI4 1 0 0 K=40
            10: Ret 0 1 0 K=1
            11: LdcI4 1 0 0 K=-1
            12: Ret 0 1 0 K=1
            13: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("Branches", false)] = """
            0: CltI4 2 0 1
            1: BrFalseI4 4 2 0
            2: MovL 3 0 0
            3: Br 18 0 0
            4: LdcI4 7 0 0 K=7
            5: CeqI4 4 0 7
            6: BrFalseI4 9 4 0
            7: MovL 3 1 0
            8: Br 18 0 0
            9: LdcI4 7 0 0 K=100
            10: CltI4 6 0 7
            11: LdcI4 7 0 0
            12: CeqI4 5 6 7
            13: BrFalseI4 16 5 0
            14: SubI4 3 0 1
            15: Br 18 0 0
            16: LdcI4 3 0 0
            17: Br 18 0 0
            18: Ret 0 3 0 K=1
            19: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("Branches", true)] = """
            0: BgeI4 2 0 1
            1: Ret 0 0 0 K=1
            2: BneI4K 4 0 -1 K=7
            3: Ret 0 1 0 K=1
            4: BltI4K 7 0 -1 K=100
            5: SubI4 2 0 1
            6: Ret 0 2 0 K=1
            7: LdcI4 2 0 0
            8: Ret 0 2 0 K=1
            9: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("Finally", false)] = """
            0: LdcI4 1 0 0
            1: Mark 0 0 0
            2: LdcI4 3 0 0 K=100
            3: DivI4 1 3 0
            4: Leave 10 0 0 targets 0
            5: Mark 0 0 0
            6: LdSFldL 3 0 0 type P
            7: AddI4K 3 3 -1 K=1
            8: StSFldL 0 3 0 type P
            9: EndFinally 0 0 0 K=1
            10: Mark 0 0 0
            11: MovL 2 1 0
            12: Br 13 0 0
            13: Ret 0 2 0 K=1
            14: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("Finally", true)] = """
            0: LdcI4 1 0 0
            1: Mark 0 0 0
            2: LdcI4 2 0 0 K=100
            3: DivI4 1 2 0
            4: Leave 10 0 0 targets 0
            5: Mark 0 0 0
            6: LdSFldL 2 0 0 type P
            7: AddI4K 2 2 -1 K=1
            8: StSFldL 0 2 0 type P
            9: EndFinally 0 0 0 K=1
            10: Mark 0 0 0
            11: Ret 0 1 0 K=1
            12: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("ElementAdd", false)] = """
            0: AddElemI4 0 1 2 type System.Int32
            1: RetVoid 0 0 0
            2: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("ElementAdd", true)] = SameAsDebug,
        [("ElementIncrement", false)] = """
            0: LdElema 2 0 1 type System.Int64
            1: LdRefI8 3 2 0 type System.Int64
            2: LdcI8 4 0 0 K=1
            3: AddI8 3 3 4
            4: StRefI8 2 3 0 type System.Int64
            5: RetVoid 0 0 0
            6: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("ElementIncrement", true)] = SameAsDebug,
        [("ElementRef", false)] = """
            0: LdElema 2 0 1 type System.Double
            1: Mov 3 2 0
            2: LdRefR8 4 2 0 type System.Double
            3: LdcR8 5 0 0 K=4611686018427387904
            4: MulR8 4 4 5
            5: StRefR8 3 4 0 type System.Double
            6: RetVoid 0 0 0
            7: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("ElementRef", true)] = """
            0: LdElema 2 0 1 type System.Double
            1: LdRefR8 3 2 0 type System.Double
            2: LdcR8 4 0 0 K=4611686018427387904
            3: MulR8 3 3 4
            4: StRefR8 2 3 0 type System.Double
            5: RetVoid 0 0 0
            6: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("ElementSteps", false)] = """
            0: AddElemI4K 0 2 0 K=1 type System.Int32
            1: AddI4K 4 2 -1 K=1
            2: AddElemI4K 0 4 0 K=-2 type System.Int32
            3: LdcR8 5 0 0 K=4602678819172646912
            4: AddElemR8 1 2 5 type System.Double
            5: RetVoid 0 0 0
            6: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("ElementSteps", true)] = SameAsDebug,
        [("ElementKeptAfter", false)] = """
            0: LdElema 2 0 1 type System.Int32
            1: Mov 4 2 0
            2: LdRefI4 5 2 0 type System.Int32
            3: AddI4KStRefI4 5 5 -1 K=3
            4: StRefI4 4 5 0 type System.Int32
            5: LdRefI4 3 2 0 type System.Int32
            6: Br 7 0 0
            7: Ret 0 3 0 K=1
            8: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("ElementKeptAfter", true)] = """
            0: LdElema 2 0 1 type System.Int32
            1: Mov 3 2 0
            2: LdRefI4 4 3 0 type System.Int32
            3: AddI4KStRefI4 4 4 -1 K=3
            4: StRefI4 3 4 0 type System.Int32
            5: LdRefI4 2 2 0 type System.Int32
            6: Ret 0 2 0 K=1
            7: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("StaticStep", false)] = """
            0: AddSFldI4K 0 0 3 type P
            1: RetVoid 0 0 0
            2: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("StaticStep", true)] = SameAsDebug,
        [("FieldUpdates", false)] = """
            0: AddFldI4K 0 0 1
            1: SubFldI4 0 1 0
            2: AddFldI8 0 2 0 K=1
            3: AddFldI8K 0 0 -1 K=1
            4: AddFldR8 0 3 0 K=2
            5: LdcR8 6 0 0 K=4602678819172646912
            6: SubFldR8 0 6 0 K=2
            7: RetVoid 0 0 0
            8: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("FieldUpdates", true)] = SameAsDebug,
        [("FieldUpdateKept", false)] = """
            0: AddFldI4K 0 0 2
            1: LdFldL 1 0 0
            2: Br 3 0 0
            3: Ret 0 1 0 K=1
            4: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("FieldUpdateKept", true)] = """
            0: AddFldI4K 0 0 2
            1: LdFldL 1 0 0
            2: Ret 0 1 0 K=1
            3: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("StaticUpdates", false)] = """
            0: AddSFldI4K 0 0 1 type Tally
            1: SubSFldI4 0 0 0 type Tally
            2: AddSFldI8 0 1 0 K=1 type Tally
            3: SubSFldR8 0 2 0 K=2 type Tally
            4: RetVoid 0 0 0
            5: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("StaticUpdates", true)] = SameAsDebug,
        [("Partition", false)] = """
            0: Br 2 0 0
            1: AddI4KLdElemI4 1 1 -1 K=1
            2: LdElemI4 9 0 1 type System.Int32
            3: CltI4 4 9 3
            4: BrTrueI4 1 4 0
            5: Br 7 0 0
            6: SubI4KLdElemI4 2 2 -1 K=1
            7: LdElemI4 9 0 2 type System.Int32
            8: CgtI4 5 9 3
            9: BrTrueI4 6 5 0
            10: CgtI4 9 1 2
            11: LdcI4 10 0 0
            12: CeqI4 6 9 10
            13: BrFalseI4 18 6 0
            14: LdElemI4LdElemI4 7 0 1 type System.Int32
            15: LdElemI4 11 0 2 type System.Int32
            16: StElemI4StElemI4 0 1 11 type System.Int32
            17: StElemI4 0 2 7 type System.Int32
            18: AddI4 8 1 2
            19: Br 20 0 0
            20: Ret 0 8 0 K=1
            21: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("Partition", true)] = """
            0: Br 2 0 0
            1: AddI4KLdElemI4 1 1 -1 K=1
            2: LdElemI4 5 0 1 type System.Int32
            3: BltI4 1 5 3
            4: Br 6 0 0
            5: SubI4KLdElemI4 2 2 -1 K=1
            6: LdElemI4 5 0 2 type System.Int32
            7: BgtI4 5 5 3
            8: BgtI4 13 1 2
            9: LdElemI4LdElemI4 4 0 1 type System.Int32
            10: LdElemI4 7 0 2 type System.Int32
            11: StElemI4StElemI4 0 1 7 type System.Int32
            12: StElemI4 0 2 4 type System.Int32
            13: AddI4Ret 5 1 2
            14: Ret 0 5 0 K=1
            15: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("ElementAddComputed", false)] = """
            0: AndI4KAddElemI4 5 2 -1 K=15
            1: AddElemI4 0 1 5 type System.Int32
            2: RetVoid 0 0 0
            3: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("ElementAddComputed", true)] = SameAsDebug,
        [("SumOfCalls", false)] = """
            0: LdcI8 1 0 0
            1: LdcI4 2 0 0
            2: Br 8 0 0
            3: MovL 6 2 0
            4: CallS 0 6 0 method P.Kept
            5: ConvI4I8AddI8 6 6 0
            6: AddI8 1 1 6
            7: AddI4K 2 2 -1 K=1
            8: CltI4 3 2 0
            9: BrTrueI4 3 3 0
            10: MovL 4 1 0
            11: Br 12 0 0
            12: Ret 0 4 0 K=1
            13: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("SumOfCalls", true)] = """
            0: LdcI8 1 0 0
            1: LdcI4 2 0 0
            2: Br 8 0 0
            3: MovL 4 2 0
            4: CallS 0 4 0 method P.Kept
            5: ConvI4I8AddI8 4 4 0
            6: AddI8 1 1 4
            7: AddI4KBltI4 2 2 -1 K=1
            8: BltI4 3 2 0
            9: Ret 0 1 0 K=1
            10: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("Drift", false)] = """
            0: AddrLocal 7 3 0
            1: LdcR8 8 0 0
            2: LdcR8 9 0 0
            3: CallS 0 7 1 method V..ctor
            4: LdcI4 4 0 0
            5: Br 13 0 0
            6: Mov 7 3 0
            7: Mov 8 1 0
            8: MovL 9 2 0
            9: CallS 0 8 0 method V.op_Multiply
            10: CallS 0 7 0 method V.op_Addition
            11: StLocStruct 3 7 0
            12: AddI4K 4 4 -1 K=1
            13: CltI4 5 4 0
            14: BrTrueI4 6 5 0
            15: LdFldL 6 3 0
            16: Br 17 0 0
            17: Ret 0 6 0 K=1
            18: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
        [("Drift", true)] = """
            0: LdcR8 6 0 0
            1: LdcR8 7 0 0
            2: MovL 9 6 0
            3: StFld 3 9 0 field X
            4: MovL 9 7 0
            5: StFld 3 9 0 K=1 field Y
            6: LdcI4 4 0 0
            7: Br 13 0 0
            8: MulR8FMulR8F 8 1 2 K=1
            9: MulR8F 9 1 2 K=2
            10: AddFldR8 3 8 0
            11: AddFldR8 3 9 0 K=1
            12: AddI4KBltI4 4 4 -1 K=1
            13: BltI4 8 4 0
            14: LdFldL 5 3 0
            15: Ret 0 5 0 K=1
            16: Unsupported 0 0 0 text Execution ran past the end of the method.
            
            """,
    };
}
