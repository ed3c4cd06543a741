using Ilvex.Runtime;
using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// One script class that a binder attaches to its scene object, with values for some of its members. The stored
/// members come from the scene file; the run-time members record how far the binding of this entry has come.
/// </summary>
public sealed class ClassData
{
    [FormerlyStoredAs("Namespace")] public string classNamespace = "HotUpdateScripts";
    [FormerlyStoredAs("Class")] public string className = "";
    [FormerlyStoredAs("ActiveAfter")] public bool activeAfter = true;
    [FormerlyStoredAs("Fields")] public FieldList fields = new();

    /// <summary>True once one field produced a value or a resource load was queued; reset when filling starts.</summary>
    public bool BoundData { get; set; }

    /// <summary>True once the script class was attached through an adaptor.</summary>
    public bool Added { get; set; }

    /// <summary>True once the instance was activated.</summary>
    public bool Activated { get; set; }

    /// <summary>The adaptor component that carries this entry's script instance; none when attaching failed.</summary>
    public IScriptAdaptor? ClrInstance { get; set; }

    /// <summary>The script class's reflection type; none when the class was not found.</summary>
    public Type? ClassType { get; set; }

    /// <summary>The namespace and class name joined by "."; the class name alone when there is no namespace.</summary>
    public string FullClassName => string.IsNullOrEmpty(classNamespace) ? className : classNamespace + "." + className;
}

/// <summary>A value for one field or property of a bound script class, as the scene stores it.</summary>
public sealed class ClassField
{
    /// <summary>How <see cref="value"/> is read.</summary>
    public enum FieldType
    {
        Number = 0,
        String = 1,
        Bool = 2,
        SceneObject = 3,
        HostComponent = 4,
        HotUpdateResource = 5,
        NotSupported = 6,
    }

    public FieldType fieldType = FieldType.Number;
    public string fieldName = "";
    public string value = "";

    /// <summary>A direct reference, used by the scene object and host component kinds before <see cref="value"/>.</summary>
    public SceneObject? sceneObject;

    public override string ToString() => fieldName;
}

/// <summary>
/// The ordered field values of an entry. Scenes store it as an object whose one member "array" holds the values;
/// it is not a collection type itself, so that the scene format keeps that shape.
/// </summary>
public sealed class FieldList
{
    [Stored] private List<ClassField> _array = new();

    public int Count => _array.Count;

    public ClassField this[int index]
    {
        get => _array[index];
        set => _array[index] = value;
    }

    public void Add(ClassField field) => _array.Add(field);

    public void Insert(int index, ClassField field) => _array.Insert(index, field);

    public bool Remove(ClassField field) => _array.Remove(field);

    public void RemoveAt(int index) => _array.RemoveAt(index);

    public void Clear() => _array.Clear();

    public int IndexOf(ClassField field) => _array.IndexOf(field);

    public bool Contains(ClassField field) => _array.Contains(field);

    public List<ClassField>.Enumerator GetEnumerator() => _array.GetEnumerator();
}

/// <summary>Marks a member of a script class that binding tools should not offer; the runtime does not read it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ClassBindIgnoreAttribute : Attribute;
