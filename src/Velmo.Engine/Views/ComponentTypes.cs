using System.Reflection;

namespace Velmo.Engine.Views;

/// <summary>
/// The component types layouts may name, by their short type name ("Image", "MainSceneView"). The engine's own
/// are known from the start; a game adds its assembly once. Two types of one short name can only be named by
/// their full name.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type?> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = [];

    public ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Makes every concrete component type of the assembly nameable.</summary>
    public void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_byName)
        {
            if (!_assemblies.Add(assembly))
            {
                return;
            }
            foreach (var type in SafeTypes(assembly))
            {
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
                {
                    continue;
                }
                _byName[type.FullName!] = type;
                // A short name shared by two types is ambiguous: null marks it.
                _byName[type.Name] = _byName.TryGetValue(type.Name, out var existing) && existing != type ? null : type;
            }
        }
    }

    /// <summary>The type named, or null with the reason.</summary>
    public Type? Find(string name, out string? problem)
    {
        lock (_byName)
        {
            if (!_byName.ContainsKey(name))
            {
                // Assemblies loaded since are looked at once, so a game need not register before its first layout.
                foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
                {
                    if (!assembly.IsDynamic && !_assemblies.Contains(assembly) && assembly.GetReferencedAssemblies().Any(r => r.Name == typeof(Component).Assembly.GetName().Name))
                    {
                        Register(assembly);
                    }
                }
            }
            if (_byName.TryGetValue(name, out var type))
            {
                problem = type is null ? $"'{name}' names several component types: use the full name" : null;
                return type;
            }
        }
        problem = $"'{name}' is not a component type";
        return null;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
