namespace Orvane.Engine;

public abstract partial class EngineObject
{
    /// <summary>All scene objects or components of type <typeparamref name="T"/> on active scene objects of the loaded scenes.</summary>
    public static T[] FindAll<T>() where T : EngineObject => FindAll<T>(false);

    /// <summary>All scene objects or components of type <typeparamref name="T"/> in the loaded scenes; inactive ones too when <paramref name="includeInactive"/> is set.</summary>
    public static T[] FindAll<T>(bool includeInactive) where T : EngineObject
    {
        var list = new List<T>();
        SceneWalker.Collect(typeof(T), includeInactive, list, firstOnly: false);
        return list.ToArray();
    }

    /// <summary>All objects of <paramref name="type"/> on active scene objects of the loaded scenes.</summary>
    public static EngineObject[] FindAll(Type type) => FindAll(type, false);

    /// <summary>All objects of <paramref name="type"/> in the loaded scenes; inactive ones too when <paramref name="includeInactive"/> is set.</summary>
    public static EngineObject[] FindAll(Type type, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<EngineObject>();
        SceneWalker.Collect(type, includeInactive, list, firstOnly: false);
        var result = Array.CreateInstance(type.IsAssignableTo(typeof(EngineObject)) ? type : typeof(EngineObject), list.Count);
        for (var i = 0; i < list.Count; i++) result.SetValue(list[i], i);
        return (EngineObject[])result;
    }

    /// <summary>The first object of type <typeparamref name="T"/> on an active scene object, or null.</summary>
    public static T? FindFirst<T>() where T : EngineObject => FindFirst<T>(false);

    /// <summary>The first object of type <typeparamref name="T"/>, or null; inactive ones count when <paramref name="includeInactive"/> is set.</summary>
    public static T? FindFirst<T>(bool includeInactive) where T : EngineObject
    {
        var list = new List<T>(1);
        SceneWalker.Collect(typeof(T), includeInactive, list, firstOnly: true);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>The first object of <paramref name="type"/> on an active scene object, or null.</summary>
    public static EngineObject? FindFirst(Type type) => FindFirst(type, false);

    /// <summary>The first object of <paramref name="type"/>, or null; inactive ones count when <paramref name="includeInactive"/> is set.</summary>
    public static EngineObject? FindFirst(Type type, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<EngineObject>(1);
        SceneWalker.Collect(type, includeInactive, list, firstOnly: true);
        return list.Count > 0 ? list[0] : null;
    }
}

/// <summary>Depth-first walks over the live scene graph.</summary>
internal static class SceneWalker
{
    public static void Collect<T>(Type type, bool includeInactive, List<T> into, bool firstOnly) where T : class
    {
        foreach (var scene in Scenes.AllLive())
        {
            foreach (var root in scene.RootList)
                if (CollectTree(root, type, includeInactive, into, firstOnly) && firstOnly) return;
        }
        if (!type.IsAssignableTo(typeof(SceneObject)) && !type.IsAssignableTo(typeof(Component)))
        {
            foreach (var asset in Resources.LoadedAssets())
            {
                if (type.IsInstanceOfType(asset) && asset is T t) { into.Add(t); if (firstOnly) return; }
            }
        }
    }

    private static bool CollectTree<T>(SceneObject so, Type type, bool includeInactive, List<T> into, bool firstOnly) where T : class
    {
        if (!includeInactive && !so.activeSelf) return false;
        if (type.IsInstanceOfType(so) && so is T s) { into.Add(s); if (firstOnly) return true; }
        var comps = so.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (type.IsInstanceOfType(comps[i]) && comps[i] is T c) { into.Add(c); if (firstOnly) return true; }
        }
        var children = so.placement.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (CollectTree(children[i].sceneObject, type, includeInactive, into, firstOnly) && firstOnly) return true;
        return false;
    }

    /// <summary>Every scene object of the tree under <paramref name="root"/>, root first, depth first.</summary>
    public static void Flatten(SceneObject root, List<SceneObject> into)
    {
        into.Add(root);
        var children = root.placement.ChildList;
        for (var i = 0; i < children.Count; i++) Flatten(children[i].sceneObject, into);
    }
}
