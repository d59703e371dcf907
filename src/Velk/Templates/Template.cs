using Velk.Scene;

namespace Velk.Templates;

/// <summary>A scene-object tree kept as data. (Placeholder shape; the template layer fills it in.)</summary>
public sealed class Template
{
    private Template(string name)
    {
        Name = name;
    }

    /// <summary>The template's name.</summary>
    public string Name { get; }

    /// <summary>Reads a template from its JSON text.</summary>
    /// <param name="name">The name to give it.</param>
    /// <param name="json">The JSON text.</param>
    /// <returns>The template.</returns>
    public static Template Parse(string name, string json) => throw new NotImplementedException();

    /// <summary>Makes a new object tree from the template. Main thread.</summary>
    /// <param name="parent">The parent, or none for a top-level object.</param>
    /// <returns>The new root object.</returns>
    public SceneObject Instantiate(SceneObject? parent = null) => throw new NotImplementedException();
}
