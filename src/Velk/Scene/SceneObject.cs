namespace Velk.Scene;

/// <summary>An object of the scene tree. (Placeholder shape; the scene layer fills it in.)</summary>
public class SceneObject
{
    /// <summary>Creates a detached object.</summary>
    /// <param name="name">The object's name.</param>
    public SceneObject(string name)
    {
        Name = name;
    }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }
}
