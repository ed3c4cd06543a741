/*
 * Run inspects Settings and Derived through reflection, and reports their names, members and
 * values. It lists the declared members, writes fields and a property on an instance, invokes
 * methods with boxed arguments, and creates an object from its Type. The constructor counts
 * instances in a static field, so the order in which objects are created affects the printed
 * counts.
 */
using System.Reflection;
using System.Text;

class Settings
{
    public int Volume = 3;
    public string Name = "default";
    private bool hidden = true;
    public static int Instances;
    public float Scale { get; set; } = 1.5f;
    public string ReadOnly => "ro" + Volume;
    /// <summary>
    /// Runs for Derived objects too, and for those made by Activator, so they count as well.
    /// </summary>
    public Settings() { Instances++; }
    public int Add(int a, int b) => a + b;
    public string Describe(string prefix, int times) => prefix + Name + times + hidden;
}

class Derived : Settings
{
    public int Extra = 9;
}

public static class Program
{
    /// <summary>
    /// Instance or Static must be combined with Public or NonPublic for anything to be found;
    /// DeclaredOnly leaves out inherited members such as those of object.
    /// </summary>
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static string Run()
    {
        var sb = new StringBuilder();
        var type = typeof(Settings);
        sb.AppendLine("type: " + type.Name + " " + type.FullName + " class " + type.IsClass + " base " + type.BaseType.Name);
        // Reflection promises no member order, so sorting keeps the line stable.
        sb.AppendLine("fields: " + string.Join(",", type.GetFields(All).Select(f => f.Name + ":" + f.FieldType.Name + (f.IsStatic ? ":static" : "")).Order()));
        sb.AppendLine("properties: " + string.Join(",", type.GetProperties(All).Select(p => p.Name + ":" + p.PropertyType.Name + ":" + p.CanWrite).Order()));
        var s = new Settings();
        var volume = type.GetField("Volume");
        volume.SetValue(s, 11);
        type.GetProperty("Scale").SetValue(s, 2.5f);
        // Without NonPublic the lookup would return null for this private field.
        type.GetField("hidden", BindingFlags.Instance | BindingFlags.NonPublic).SetValue(s, false);
        // ReadOnly is computed when read, so it shows the new volume as "ro11".
        sb.AppendLine("values: " + volume.GetValue(s) + " " + s.Volume + " " + s.Scale + " " + type.GetProperty("ReadOnly").GetValue(s) + " " + type.GetField("Name").GetValue(s));
        var add = type.GetMethod("Add");
        sb.AppendLine("method: " + add.Name + "(" + string.Join(",", add.GetParameters().Select(p => p.ParameterType.Name + " " + p.Name)) + ") -> " + add.ReturnType.Name + " = " + add.Invoke(s, new object[] { 2, 3 }));
        // Name was not changed and hidden is now false, giving ">default2False".
        sb.AppendLine("invoke: " + type.GetMethod("Describe").Invoke(s, new object[] { ">", 2 }));
        // Runs the parameterless constructor, so Volume is back at 3 and the count reaches 2.
        var created = (Settings)Activator.CreateInstance(type);
        sb.AppendLine("created: " + created.Volume + " instances " + Settings.Instances);
        var derived = new Derived();
        // The default lookup includes inherited public instance fields, so Volume is found through
        // Derived.
        sb.AppendLine("derived: " + typeof(Derived).GetField("Extra").GetValue(derived) + " inherited " + typeof(Derived).GetField("Volume").GetValue(derived) + " assignable " + typeof(Settings).IsAssignableFrom(typeof(Derived)) + " " + (derived.GetType() == typeof(Derived)));
        // A static field needs no target object, hence null; the Derived instance has raised the
        // count to 3.
        sb.AppendLine("static: " + type.GetField("Instances").GetValue(null));
        return sb.ToString();
    }
}
