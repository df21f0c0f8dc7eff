using System.Collections;
using System.Reflection;
using Velmo.Engine;

namespace Velmo.Bench;

/// <summary>
/// Finds what the game's static state still holds of a game that has quit: event subscribers and collection items
/// that are components (or nodes) of a scene other than the running one's. Each is a leak that grows with every
/// restart, holding the old scene graph, its pictures and its tasks.
/// </summary>
internal static class StaleReferences
{
    /// <summary>"Type.field → what it holds" for every static reference into a scene not of <paramref name="current"/>.</summary>
    public static List<string> Find(GameEngine current)
    {
        var found = new List<string>();
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name is { } n && n.StartsWith("Velmo.", StringComparison.Ordinal) && n != "Velmo.Bench");
        foreach (var type in assemblies.SelectMany(Types))
        {
            if (type.ContainsGenericParameters)
            {
                continue;
            }
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral)
                {
                    continue;
                }
                object? value;
                try
                {
                    value = field.GetValue(null);
                }
                catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or NotSupportedException)
                {
                    continue;
                }
                foreach (var held in Held(value))
                {
                    if (Stale(held, current) is { } what)
                    {
                        found.Add($"{type.FullName}.{field.Name} → {what}");
                    }
                }
            }
        }
        return found;
    }

    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    // What a static field holds directly: a delegate's targets, a collection's items (one level), or the object.
    private static IEnumerable<object> Held(object? value)
    {
        switch (value)
        {
            case null:
                yield break;
            case Delegate d:
                foreach (var target in d.GetInvocationList().Select(x => x.Target).OfType<object>())
                {
                    yield return target;
                }
                break;
            case string:
                break;
            case IDictionary dictionary:
                foreach (DictionaryEntry entry in dictionary)
                {
                    if (entry.Value is not null)
                    {
                        yield return entry.Value;
                    }
                }
                break;
            case IEnumerable items when value is not Node:
                foreach (var item in items.OfType<object>().Take(10_000))
                {
                    yield return item;
                }
                break;
            default:
                yield return value;
                break;
        }
    }

    private static string? Stale(object held, GameEngine current)
    {
        // A closure's captured component counts as the component.
        var owner = held is Component or Node ? held : held.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.Name.Contains("this", StringComparison.Ordinal) || typeof(Component).IsAssignableFrom(f.FieldType))
            .Select(f => f.GetValue(held)).FirstOrDefault(v => v is Component or Node);
        return owner switch
        {
            Component c when c.AttachedNode is { } node && !SameEngine(node, current) => $"{c.GetType().Name} on {node.Name}",
            Node n when !SameEngine(n, current) => $"node {n.Name}",
            _ => null,
        };
    }

    private static bool SameEngine(Node node, GameEngine current) => !node.IsDestroyed && ReferenceEquals(node.Engine, current);
}
