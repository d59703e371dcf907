using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;
using Velk.Scene;

namespace Velk.Templates;

/// <summary>
/// Finds component types by name over every loaded assembly, including assemblies loaded from
/// bytes after start-up. A name is a full type name ("Morvane.PatchWindow"), an assembly-qualified
/// name, or a plain type name when exactly one loaded component type has it ("Text"). Answers are
/// cached until the next assembly loads. Main thread (the cache is safe from any thread).
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> _cache = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => _cache.Clear();
    }

    /// <summary>Finds a component type. Main thread.</summary>
    /// <param name="name">The type's name.</param>
    /// <param name="error">Why there is none, when the answer is null.</param>
    /// <returns>The type, or null.</returns>
    public static Type? Find(string name, out string? error)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_cache.TryGetValue(name, out var cached) && cached is not null)
        {
            error = null;
            return cached;
        }

        var found = Search(name, out error);
        if (found is not null)
        {
            _cache[name] = found;
        }

        return found;
    }

    private static Type? Search(string name, out string? error)
    {
        error = null;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var matches = new List<Type>();
        if (name.Contains(','))
        {
            AddIfComponent(Type.GetType(name, throwOnError: false), matches);
        }
        else
        {
            foreach (var assembly in assemblies)
            {
                AddIfComponent(assembly.GetType(name, throwOnError: false), matches);
            }

            if (matches.Count == 0 && !name.Contains('.'))
            {
                foreach (var assembly in assemblies)
                {
                    foreach (var type in LoadableTypes(assembly))
                    {
                        if (type.Name == name)
                        {
                            AddIfComponent(type, matches);
                        }
                    }
                }
            }
        }

        if (matches.Count > 1)
        {
            matches = PreferOneCopy(matches);
        }

        if (matches.Count == 1)
        {
            return matches[0];
        }

        error = matches.Count == 0
            ? $"no loaded component type is named \"{name}\""
            : $"\"{name}\" names several component types ({string.Join(", ", matches.Select(t => t.AssemblyQualifiedName))}); write the full name";
        return null;
    }

    // The same type can be loaded more than once: a tool reading an assembly into a collectible
    // context, or game code loaded again from new bytes. Copies in collectible contexts give way
    // to ones that stay, and among copies of one full name the newest load wins.
    private static List<Type> PreferOneCopy(List<Type> matches)
    {
        var lasting = matches.Where(t => AssemblyLoadContext.GetLoadContext(t.Assembly)?.IsCollectible != true).ToList();
        if (lasting.Count > 0)
        {
            matches = lasting;
        }

        if (matches.Select(t => t.FullName).Distinct(StringComparer.Ordinal).Count() == 1)
        {
            return [matches[^1]];
        }

        return matches;
    }

    private static void AddIfComponent(Type? type, List<Type> matches)
    {
        if (type is not null && typeof(SceneComponent).IsAssignableFrom(type) && !type.IsAbstract && !matches.Contains(type))
        {
            matches.Add(type);
        }
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.OfType<Type>()];
        }
    }
}
