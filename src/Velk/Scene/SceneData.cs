using Velk.Templates;

namespace Velk.Scene;

/// <summary>
/// A scene as data: its name and its top-level objects (format in docs/engine.md). Loaded with
/// <see cref="Scenes.Load(SceneData)"/>.
/// </summary>
public sealed class SceneData
{
    private SceneData(string name, List<ObjectNode> objects)
    {
        Name = name;
        Objects = objects;
    }

    /// <summary>The scene's name. Any thread.</summary>
    public string Name { get; }

    internal List<ObjectNode> Objects { get; }

    /// <summary>Reads a scene from its JSON text: <c>{"name": "...", "objects": [ ... ]}</c>. Any thread.</summary>
    /// <param name="name">The name to use when the text gives none.</param>
    /// <param name="json">The JSON text.</param>
    /// <returns>The scene.</returns>
    /// <exception cref="TemplateFormatException">Not a scene file; the message says where.</exception>
    public static SceneData Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        var where = $"Scene \"{name}\"";
        using var document = Template.ParseDocument(json, where);
        var root = document.RootElement;
        if (root.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            throw new TemplateFormatException($"{where}: a scene is written as {{\"name\": \"...\", \"objects\": [...]}}.");
        }

        foreach (var property in root.EnumerateObject())
        {
            if (property.Name is not ("name" or "objects"))
            {
                throw new TemplateFormatException($"{where}: unknown key \"{property.Name}\" (known: name, objects).");
            }
        }

        if (root.TryGetProperty("name", out var own) && own.ValueKind == System.Text.Json.JsonValueKind.String)
        {
            name = own.GetString()!;
        }

        var objects = ObjectNode.ReadArray(root, "objects", where).Select(o => ObjectNode.Read(o, where)).ToList();
        return new SceneData(name, objects);
    }

    /// <summary>Reads a scene file. Main thread.</summary>
    /// <param name="path">The file's path.</param>
    /// <returns>The scene, named after the file when the text gives no name.</returns>
    public static SceneData LoadFile(string path) => Parse(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));
}
