/*
 * Prepares the static state that class binding relies on and gives the binding tests short
 * builders for their data. The constructor hands the compiled scripts to the base class, clears
 * the manager's statics and publishes the script domain through InitOrvane.Appdomain, and Dispose
 * undoes this. Tests build binders with Field, Entry and Binder, run them, then look at the
 * results through InstanceOf and Errors.
 */
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Bridge;

namespace Orvane.Tests.Binding;

/// <summary>A headless engine with a lifecycle manager and a live script domain for the class binder.</summary>
public abstract class BindingTest : BridgeTest
{
    /// <summary>
    /// Has to equal the text the framework puts before its errors, as Errors selects by it and cuts
    /// it off.
    /// </summary>
    private const string ErrorPrefix = "<color=#db4259>[Orvane Error]</color> ";

    protected BindingTest(byte[] scripts) : base(scripts)
    {
        ClassBindMgr.ResetForTests();
        InitOrvane.Appdomain = Domain;
    }

    public override void Dispose()
    {
        // The statics are cleared before the base class ends what they refer to, so the next test
        // starts without them.
        ClassBindMgr.ResetForTests();
        InitOrvane.Appdomain = null;
        base.Dispose();
    }

    /// <summary>The framework errors logged so far, without their prefix.</summary>
    protected List<string> Errors() =>
        Log.Entries.Where(e => e.Level == LogLevel.Error && e.Message.StartsWith(ErrorPrefix, StringComparison.Ordinal))
            .Select(e => e.Message[ErrorPrefix.Length..]).ToList();

    protected static ClassData Entry(string ns, string className, params ClassField[] fields)
    {
        var data = new ClassData { classNamespace = ns, className = className };
        foreach (var f in fields) data.fields.Add(f);
        return data;
    }

    /// <summary>
    /// With a target the object is taken directly; without one the binder has to find it from the
    /// value text.
    /// </summary>
    protected static ClassField Field(ClassField.FieldType kind, string name, string value, SceneObject? target = null) =>
        new() { fieldType = kind, fieldName = name, value = value, sceneObject = target };

    /// <summary>
    /// Replaces the default entry a new binder starts with. Null entries are allowed and stand for
    /// empty slots.
    /// </summary>
    protected static ClassBind Binder(SceneObject sceneObject, params ClassData?[] entries)
    {
        var binder = sceneObject.AddComponent<ClassBind>();
        binder.scriptsToBind = entries;
        return binder;
    }

    /// <summary>The script instance carried by an entry's adaptor.</summary>
    protected static Ilvex.ScriptObject InstanceOf(ClassData data) =>
        data.ClrInstance?.Instance ?? throw new InvalidOperationException($"{data.FullClassName} was not attached");
}
