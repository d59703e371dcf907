using System.Collections.Concurrent;
using Velk.Templates;

namespace Velk.Resources;

/// <summary>
/// Templates shipped with the player, loaded by name ("PatchWindow"): the file
/// <c>{name}.json</c> in <see cref="Folder"/>, or one registered in memory (tests, tools).
/// A loaded template is kept for later loads. Main thread (safe from any thread).
/// </summary>
public static class BuiltinResources
{
    private static readonly ConcurrentDictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, bool> _registered = new(StringComparer.Ordinal);
    private static string _folder = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The folder of the shipped templates; setting it forgets what was loaded from the
    /// old one (registered templates stay). Main thread.</summary>
    public static string Folder
    {
        get => _folder;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _folder = value;
            foreach (var (name, template) in _templates)
            {
                if (!_registered.ContainsKey(name))
                {
                    _templates.TryRemove(new(name, template));
                }
            }
        }
    }

    /// <summary>Registers a template under a name; it wins over a file of that name. Main thread.</summary>
    /// <param name="name">The name.</param>
    /// <param name="template">The template.</param>
    public static void Register(string name, Template template)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(template);
        _templates[name] = template;
        _registered[name] = true;
    }

    /// <summary>Forgets every registered and loaded template. Main thread.</summary>
    public static void Clear()
    {
        _templates.Clear();
        _registered.Clear();
    }

    /// <summary>Loads a template by name. Main thread.</summary>
    /// <param name="name">The name: letters, digits, '_', '-', '.' and '/' between names; no "..".</param>
    /// <returns>The template.</returns>
    /// <exception cref="FileNotFoundException">There is no such template.</exception>
    /// <exception cref="TemplateFormatException">Its file is not a template.</exception>
    public static Template Load(string name) =>
        TryLoad(name, out var template)
            ? template
            : throw new FileNotFoundException($"No built-in resource \"{name}\": neither registered nor a file {name}.json in {Folder}.", Path.Combine(Folder, name + ".json"));

    /// <summary>Loads a template by name, or says there is none. Main thread.</summary>
    /// <param name="name">The name (see <see cref="Load"/>).</param>
    /// <param name="template">The template, when found.</param>
    /// <returns>True when found.</returns>
    /// <exception cref="TemplateFormatException">Its file is not a template.</exception>
    public static bool TryLoad(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Template? template)
    {
        CheckName(name);
        if (_templates.TryGetValue(name, out template))
        {
            return true;
        }

        var path = Path.Combine(Folder, name + ".json");
        if (!File.Exists(path))
        {
            return false;
        }

        template = _templates.GetOrAdd(name, Template.Parse(name, File.ReadAllText(path)));
        return true;
    }

    // Names come from code, but a name never reaches outside the folder.
    private static void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var ok = name.Length > 0 && !name.Split('/').Any(part => part.Length == 0 || part == "." || part == "..")
            && name.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.' or '/' or ' ');
        if (!ok)
        {
            throw new ArgumentException($"\"{name}\" is not a built-in resource name: use letters, digits, '_', '-', '.', and '/' between names.", nameof(name));
        }
    }
}
