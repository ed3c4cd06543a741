/*
 * Loads the built script assemblies from the game project folder into a script domain and checks
 * that the methods and the field named by ScriptContract exist in the expected shape. xUnit
 * creates the class anew for each case, so each one loads into its own domain.
 */
using System.Reflection;
using Ilvex;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

/// <summary>The shipped script assembly against every name the framework looks up in it by string.</summary>
public sealed class ScriptContractTests : IDisposable
{
    private readonly ScriptDomain _domain = new(IlvexJITFlag.None);

    public ScriptContractTests()
    {
        var folder = Path.Combine(RepoPaths.Game, ConstMgr.DLLSourceFolder);
        // its script library first, as the boot loads it
        _domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(Path.Combine(folder, "GameKit.dll"))));
        _domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(Path.Combine(folder, ScriptContract.AssemblyName + ConstMgr.DLLExtension))));
    }

    public void Dispose() => _domain.Dispose();

    public static TheoryData<string, string, bool> Methods => new()
    {
        { ScriptContract.EntryType, ScriptContract.SetupGameMethod, true },
        { ScriptContract.EntryType, ScriptContract.RunGameMethod, true },
        { ScriptContract.BehaviourBaseType, ScriptContract.CheckMethod, false },
        { ScriptContract.RewardType, ScriptContract.RewardMethod, true },
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void Every_method_looked_up_by_name_is_there_without_parameters(string type, string method, bool isStatic)
    {
        // The 0 asks for the overload without parameters. A missing type also ends as null, so one
        // message covers both failures.
        var found = _domain.GetType(type)?.GetMethod(method, 0);
        Assert.True(found is not null, $"the script assembly has no {type}.{method}()");
        Assert.Equal(isStatic, found.IsStatic);
    }

    [Fact]
    public void The_behaviour_base_class_has_the_scene_object_field_the_binder_writes()
    {
        var baseType = _domain.GetType(ScriptContract.BehaviourBaseType)!.ReflectionType;
        var field = baseType.GetField(ScriptContract.SceneObjectField, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Assert.NotNull(field);
        // The binder stores a SceneObject, so the field may be of that type, a base class or an
        // interface of it.
        Assert.True(field.FieldType.IsAssignableFrom(typeof(SceneObject)));
    }
}
