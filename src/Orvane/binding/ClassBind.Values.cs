using Ilvex;
using Ilvex.Reflection;
using Ilvex.Runtime;
using Orvane.Engine;

namespace Orvane.Core;

public sealed partial class ClassBind
{
    private const string ThisObject = "${this}";

    /// <summary>
    /// Fills the entry's script instance from the stored field values, in order. A value that cannot be produced
    /// is logged and leaves its member as it was; resource fields are loaded by a once task and assigned later.
    /// </summary>
    public void SetVal(ClassData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var adaptor = data.ClrInstance;
        var type = data.ClassType;
        if (adaptor is null || type is null) return;
        data.BoundData = false;
        var name = data.FullClassName;
        var fields = data.fields;
        if (fields is null) return;

        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            if (field is null || field.fieldType == ClassField.FieldType.NotSupported) continue;
            if (field.fieldType == ClassField.FieldType.HotUpdateResource)
            {
                QueueResourceLoad(data, field, type, name);
                data.BoundData = true;
                continue;
            }

            object? value;
            try
            {
                if (!TryProduce(field, type, name, out value)) continue;
            }
            catch (Exception e)
            {
                Log.PrintError("自动绑定" + BinderName + "出错：" + name + "." + field.fieldName + "获取值" + field.value +
                               "出错：" + e.Message + "，已跳过," + e.StackTrace);
                continue;
            }
            data.BoundData = true;
            BindVal(data, type, field.fieldName, value, name);
        }
    }

    private bool TryProduce(ClassField field, Type type, string className, out object? value)
    {
        value = null;
        switch (field.fieldType)
        {
            case ClassField.FieldType.Bool:
                field.value = (field.value ?? "").ToLowerInvariant();
                value = field.value == "true";
                return true;
            case ClassField.FieldType.String:
                value = field.value;
                return true;
            case ClassField.FieldType.Number:
                return TryParseNumber(ValueMemberType(type, field.fieldName), field.value, out value);
            case ClassField.FieldType.SceneObject:
            {
                var target = FindTarget(field);
                if (target is null) return false;
                value = target;
                return true;
            }
            case ClassField.FieldType.HostComponent:
                return TryFindComponent(field, type, className, out value);
            default:
                return false;
        }
    }

    // Members whose value is parsed or loaded by type are looked for on the class and its direct base only.
    private static Type? ValueMemberType(Type type, string name) =>
        type.GetField(name, AllBindingFlags)?.FieldType
        ?? type.BaseType?.GetField(name, AllBindingFlags)?.FieldType
        ?? type.GetProperty(name, AllBindingFlags)?.PropertyType
        ?? type.BaseType?.GetProperty(name, AllBindingFlags)?.PropertyType;

    private static bool TryParseNumber(Type? type, string text, out object? value)
    {
        value = NumberText.ParseStored(type, text);
        return value is not null;
    }

    private bool TryFindComponent(ClassField field, Type type, string className, out object? value)
    {
        value = null;
        SceneObject? target;
        if (field.sceneObject is not null)
        {
            target = field.sceneObject;
        }
        else
        {
            // "Panel/Icon.Image": the part from the first "." on named the component; the member's type names it now.
            var dot = (field.value ?? "").IndexOf('.', StringComparison.Ordinal);
            if (dot >= 0) field.value = field.value![..dot];
            target = FindTarget(field);
            if (target is null) return false;
        }

        var memberType = type.GetField(field.fieldName, AllBindingFlags)?.FieldType
                         ?? type.BaseType?.GetField(field.fieldName, AllBindingFlags)?.FieldType
                         ?? type.GetProperty(field.fieldName, AllBindingFlags)?.PropertyType
                         ?? type.BaseType?.GetProperty(field.fieldName, AllBindingFlags)?.PropertyType;
        if (memberType is null)
        {
            Log.PrintError("自动绑定" + BinderName + "出错：" + className + "." + field.fieldName + "赋值出错：" +
                           field.fieldName + "不存在");
            return false;
        }

        if (memberType is ScriptReflectionType scriptType)
        {
            foreach (var adaptor in target.GetComponents<IScriptAdaptor>())
            {
                var instance = adaptor.Instance;
                if (instance is not null && instance.Type.CanAssignTo(scriptType.ScriptType))
                {
                    value = instance;
                    return true;
                }
            }
            return false;
        }
        value = target.GetComponent(memberType);
        return value is not null;
    }

    // The scene object named by a field: its direct reference, "${this}", an active object by name or path, or a
    // path below an active root that may reach inactive objects.
    private SceneObject? FindTarget(ClassField field)
    {
        if (field.sceneObject is not null) return field.sceneObject;
        var text = field.value ?? "";
        if (text == ThisObject) return sceneObject;
        SceneObject? found = null;
        try
        {
            found = SceneObject.Find(text);
        }
        catch (Exception)
        {
            // An unusable path is tried below a root instead.
        }
        return found ?? FindSubObject(field);
    }

    private SceneObject? FindSubObject(ClassField field)
    {
        var text = field.value ?? "";
        try
        {
            var slash = text.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0)
            {
                var root = SceneObject.Find(text[..slash]);
                var found = root?.placement.Find(text[(slash + 1)..])?.sceneObject;
                if (found is not null) return found;
            }
        }
        catch (Exception)
        {
            // Reported below like any other path that leads nowhere.
        }
        Log.PrintError("自动绑定" + BinderName + "出错：" + text + "对象被隐藏或不存在，无法获取，已跳过");
        return null;
    }

    /// <summary>
    /// Assigns <paramref name="value"/> to the field, else the property, named <paramref name="memberName"/> found
    /// on the class or anywhere up its base chain. Nothing happens when there is no such member.
    /// </summary>
    private void BindVal(ClassData data, Type type, string memberName, object? value, string className)
    {
        try
        {
            var instance = data.ClrInstance?.Instance;
            if (instance is null) return;
            for (var t = type; t is not null; t = t.BaseType)
            {
                if (t.GetField(memberName, AllBindingFlags) is { } field)
                {
                    field.SetValue(TargetOf(field.DeclaringType, instance), value);
                    return;
                }
            }
            for (var t = type; t is not null; t = t.BaseType)
            {
                if (t.GetProperty(memberName, AllBindingFlags) is { } property)
                {
                    property.SetValue(TargetOf(property.DeclaringType, instance), value);
                    return;
                }
            }
        }
        catch (Exception e)
        {
            Log.PrintError("自动绑定" + BinderName + "出错：" + className + "." + memberName + "赋值出错：" + e.Message + "，已跳过");
        }
    }

    // Script members live on the script instance; members of a host base class on its host-side object (the adaptor).
    private static object? TargetOf(Type? declaringType, ScriptObject instance) =>
        declaringType is ScriptReflectionType ? instance : instance.HostObject;

    private void QueueResourceLoad(ClassData data, ClassField field, Type type, string className)
    {
        var mgr = LifeCycleMgr.Instance ?? throw new InvalidOperationException(
            "The lifecycle manager does not exist yet: call LifeCycleMgr.Initialize() before binding script classes.");
        mgr.AddTask(() => _ = LoadResource(data, field, type, className));
    }

    private async Task LoadResource(ClassData data, ClassField field, Type type, string className)
    {
        var memberType = ValueMemberType(type, field.fieldName);
        object? loaded;
        try
        {
            if (memberType is null)
                throw new MissingMemberException(className + " has no field or property named " + field.fieldName + ".");
            loaded = await AssetMgr.LoadAsync(field.value, memberType);
            // The packages keep images outside sprite folders as textures and give none for a sprite request.
            if (loaded is null && memberType == typeof(Sprite))
                loaded = await AssetMgr.LoadAsync(field.value, typeof(Texture2D));
        }
        catch (Exception e)
        {
            // The load runs detached from any caller; a failure left unobserved would vanish.
            Log.PrintError("自动绑定" + BinderName + "出错：" + className + "." + field.fieldName + "获取值" + field.value +
                           "出错：" + e.Message + "，已跳过," + e.StackTrace);
            return;
        }
        if (memberType == typeof(Sprite) && loaded is Texture2D texture)
            loaded = new Sprite(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
        BindVal(data, type, field.fieldName, loaded, className);
    }
}
