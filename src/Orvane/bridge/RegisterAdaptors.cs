using System.Reflection;
using Ilvex;

namespace Orvane.Core;

/// <summary>Registers every adaptor registration class of the loaded assemblies with the script domain.</summary>
public sealed class RegisterAdaptors : IRegisterHelper
{
    public void Register(ScriptDomain domain)
    {
        var interpreter = typeof(CrossTypeAdaptor).Assembly;
        var interpreterName = interpreter.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly == interpreter || assembly.IsDynamic) continue;
            // Only assemblies that reference the interpreter can derive from its registration base class.
            if (!assembly.GetReferencedAssemblies().Any(r => r.Name == interpreterName)) continue;
            foreach (var type in DeclaredTypes(assembly))
            {
                if (!type.IsSubclassOf(typeof(CrossTypeAdaptor))) continue;
                // A registration that cannot be made (abstract, no parameterless constructor, rejected by the
                // domain) is passed over; the script classes it would serve fail when they are first created.
                try
                {
                    if (Activator.CreateInstance(type) is CrossTypeAdaptor adaptor) domain.RegisterCrossTypeAdaptor(adaptor);
                }
                catch (Exception)
                {
                }
            }
        }
    }

    private static Type[] DeclaredTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
