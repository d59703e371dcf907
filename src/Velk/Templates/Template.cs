using System.Text.Json;
using Velk.Scene;

namespace Velk.Templates;

/// <summary>
/// A scene-object tree kept as data: read once from JSON (format in docs/engine.md), instantiated
/// any number of times. Component types are looked up when it is instantiated, so a template can
/// name types of an assembly that loads after it was read.
/// </summary>
public sealed class Template
{
    private readonly ObjectNode _root;

    private Template(string name, ObjectNode root)
    {
        Name = name;
        _root = root;
    }

    /// <summary>The template's name. Any thread.</summary>
    public string Name { get; }

    /// <summary>Reads a template from its JSON text: one object node, the root. Any thread.</summary>
    /// <param name="name">The name to give it (used in messages).</param>
    /// <param name="json">The JSON text.</param>
    /// <returns>The template.</returns>
    /// <exception cref="TemplateFormatException">The text is not JSON or not a template; the message says where.</exception>
    public static Template Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        using var document = ParseDocument(json, $"Template \"{name}\"");
        return new Template(name, ObjectNode.Read(document.RootElement, $"Template \"{name}\""));
    }

    /// <summary>
    /// Makes a new object tree from the template, at the template's own local position, rotation,
    /// scale and rectangle. Every component's creation call runs inside this call, after the whole
    /// tree and all field values are in place. A component whose type is not loaded is logged at
    /// error level and the object is made without it; so is a field that does not fit. Main thread.
    /// </summary>
    /// <param name="parent">The parent, or none for a top-level object.</param>
    /// <returns>The new root object.</returns>
    public SceneObject Instantiate(SceneObject? parent = null) => TemplateInstantiator.Instantiate(_root, parent, $"Template \"{Name}\"");

    internal static JsonDocument ParseDocument(string json, string where)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new TemplateFormatException($"{where} is not valid JSON: {ex.Message}", ex);
        }
    }
}
