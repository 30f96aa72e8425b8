/*
 * Maps names to the component classes that can be created by reflection. Register fills the tables
 * from an assembly and Find reads them, both under the lock on ByName; the static constructor
 * registers the assembly that declares Component before either can run. Classes of another
 * assembly are found only after it has been registered.
 */
using System.Reflection;

namespace Tumbleroll.Engine;

/// <summary>Component classes by the name data files use for them: the class name.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new();
    private static readonly Dictionary<string, string> Clashes = new();
    private static readonly HashSet<Assembly> Scanned = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Makes every component class of an assembly known by its class name.</summary>
    public static void Register(Assembly assembly)
    {
        lock (ByName)
        {
            if (!Scanned.Add(assembly)) return;
            Type[] types;
            // GetTypes throws if a single type cannot load; the exception's array has nulls for
            // those, so the loadable rest is still registered.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (ByName.TryGetValue(t.Name, out var other) && other != t)
                    Clashes[t.Name] = $"{other.FullName} and {t.FullName}";
                ByName[t.Name] = t;
                if (t.FullName != null) ByName[t.FullName] = t;
            }
        }
    }

    public static Type? Find(string name, out string? problem)
    {
        lock (ByName)
        {
            // A clash hides the short name altogether, while an unknown name gives null with a
            // null problem, so callers can tell the two apart.
            problem = Clashes.TryGetValue(name, out var c) ? $"'{name}' names two classes ({c}); use the full name" : null;
            return problem == null && ByName.TryGetValue(name, out var t) ? t : null;
        }
    }
}
