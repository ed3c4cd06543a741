using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Ilvex.Tests.Decoding;

/// <summary>One method of a hand-made assembly: its raw IL, declared stack size and exception clauses.</summary>
internal sealed record RawMethod(string Name, byte[] Il, int MaxStack = 8, RawClause[]? Clauses = null);

/// <summary>An exception clause by IL offsets (a finally block unless a catch type is wanted).</summary>
internal sealed record RawClause(int TryStart, int TryEnd, int HandlerStart, int HandlerEnd, bool Catch = false);

/// <summary>
/// Writes an assembly with one static class <c>P</c> whose methods take and return an int and have exactly the IL
/// they are given (and one int local), so bodies no compiler would emit can be handed to the interpreter. <c>P</c> also has a static int
/// field <c>F</c> (token 0x04000001); method i has token 0x06000001 + i, and System.Int32 is type token 0x01000003.
/// </summary>
internal static class HandMadeAssembly
{
    public static byte[] Build(params RawMethod[] methods)
    {
        var md = new MetadataBuilder();
        var il = new BlobBuilder();
        var bodies = new MethodBodyStreamEncoder(il);
        md.AddModule(0, md.GetOrAddString("Bad.dll"), md.GetOrAddGuid(Guid.NewGuid()), default, default);
        md.AddAssembly(md.GetOrAddString("Bad"), new Version(1, 0, 0, 0), default, default, 0, AssemblyHashAlgorithm.Sha1);
        var runtime = md.AddAssemblyReference(md.GetOrAddString("System.Runtime"), new Version(10, 0, 0, 0), default,
            md.GetOrAddBlob(new byte[] { 0xB0, 0x3F, 0x5F, 0x7F, 0x11, 0xD5, 0x0A, 0x3A }), default, default);
        var objectRef = md.AddTypeReference(runtime, md.GetOrAddString("System"), md.GetOrAddString("Object"));
        var exceptionRef = md.AddTypeReference(runtime, md.GetOrAddString("System"), md.GetOrAddString("Exception"));
        md.AddTypeReference(runtime, md.GetOrAddString("System"), md.GetOrAddString("Int32"));

        var fieldSig = new BlobBuilder();
        new BlobEncoder(fieldSig).Field().Type().Int32();
        var field = md.AddFieldDefinition(FieldAttributes.Public | FieldAttributes.Static, md.GetOrAddString("F"), md.GetOrAddBlob(fieldSig));

        var methodSig = new BlobBuilder();
        new BlobEncoder(methodSig).MethodSignature().Parameters(1, r => r.Type().Int32(), p => p.AddParameter().Type().Int32());
        var sig = md.GetOrAddBlob(methodSig);
        // one int local for every method: it also keeps each header in the fat form, which carries the stack size
        var localSig = new BlobBuilder();
        new BlobEncoder(localSig).LocalVariableSignature(1).AddVariable().Type().Int32();
        var locals = md.AddStandaloneSignature(md.GetOrAddBlob(localSig));
        MethodDefinitionHandle first = default;
        foreach (var m in methods)
        {
            var clauses = m.Clauses ?? [];
            var body = bodies.AddMethodBody(m.Il.Length, m.MaxStack, clauses.Length, hasSmallExceptionRegions: false, locals, MethodBodyAttributes.InitLocals);
            new BlobWriter(body.Instructions).WriteBytes(m.Il);
            foreach (var c in clauses)
            {
                if (c.Catch) body.ExceptionRegions.AddCatch(c.TryStart, c.TryEnd - c.TryStart, c.HandlerStart, c.HandlerEnd - c.HandlerStart, exceptionRef);
                else body.ExceptionRegions.AddFinally(c.TryStart, c.TryEnd - c.TryStart, c.HandlerStart, c.HandlerEnd - c.HandlerStart);
            }
            var h = md.AddMethodDefinition(MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig,
                MethodImplAttributes.IL, md.GetOrAddString(m.Name), sig, body.Offset, default);
            if (first.IsNil) first = h;
        }
        md.AddTypeDefinition(default, default, md.GetOrAddString("<Module>"), default, MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        md.AddTypeDefinition(TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.BeforeFieldInit,
            default, md.GetOrAddString("P"), objectRef, field, first.IsNil ? MetadataTokens.MethodDefinitionHandle(1) : first);

        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(md), il);
        var image = new BlobBuilder();
        pe.Serialize(image);
        return image.ToArray();
    }

    public static ScriptDomain Load(params RawMethod[] methods)
    {
        var d = new ScriptDomain(IlvexJITFlag.None);
        d.LoadAssembly(new MemoryStream(Build(methods)));
        return d;
    }
}
