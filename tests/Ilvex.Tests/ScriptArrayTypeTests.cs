namespace Ilvex.Tests;

public class ScriptArrayTypeTests
{
    // Beyond the conformance program: arrays of a script struct made through Array.CreateInstance, MakeArrayType of a
    // script type, a failing downcast between script array types, a plain object[] holding script instances (also as a
    // params list) that is no Unit[], and an array a host call replaced through a reference (Array.Resize).
    private const string Source = @"
using System;

class Unit { }
class Loud : Unit { }
struct Coord { public int X; }

public static class Program
{
    public static string Run()
    {
        var made = Array.CreateInstance(typeof(Coord), 2);
        var coords = (Coord[])made;
        coords[1].X = 4;
        var r = made.GetType().Name + "" "" + (made is Coord[]) + "" "" + coords[0].X + coords[1].X;
        r += "" "" + (typeof(Unit).MakeArrayType() == typeof(Unit[])) + "" "" + typeof(Loud).MakeArrayType().Name;
        object units = new Unit[1];
        try { var l = (Loud[])units; r += "" cast "" + l.Length; }
        catch (InvalidCastException) { r += "" cast rejected""; }
        object plain = new object[] { new Unit() };
        r += "" "" + (plain is Unit[]) + "" "" + (units is object[]) + "" "" + units.GetType().GetElementType().Name;
        object passed = Pass(new Unit(), new Loud());
        r += "" "" + (passed is Unit[]) + "" "" + (passed is object[]);
        var grown = new Unit[] { new Loud() };
        Array.Resize(ref grown, 3);
        object grownAsObject = grown;
        r += "" "" + grown.GetType().Name + "" "" + (grownAsObject is Unit[]) + "" "" + (grownAsObject is Loud[]) + "" "" + (grown[0] is Loud);
        return r;
    }

    static object Pass(params object[] items) => items;
}";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Script_array_types_behave_as_natively(bool release)
    {
        using var d = ScriptCompiler.Load(Source, release);
        var expected = ScriptCompiler.RunNative(Source, "Program", "Run", release);
        Assert.Equal("Coord[] True 04 True Loud[] cast rejected False True Unit False True Unit[] True False True", expected);
        Assert.Equal(expected, d.Invoke("Program", "Run", null));
    }
}
