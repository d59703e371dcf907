using Velk.Templates;

namespace Velk.Scene;

/// <summary>The scene: its top-level objects and scene loads. Main thread.</summary>
public static class Scenes
{
    /// <summary>The top-level objects in order (draw order: later ones on top). Main thread.</summary>
    public static IReadOnlyList<SceneObject> Roots => SceneRuntime.Roots;

    /// <summary>The name of the scene loaded last; empty before the first load. Main thread.</summary>
    public static string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Finds an object by its full slash path ("PatchWindow/UIWindow/Slider"). Main thread.</summary>
    /// <param name="path">The path, starting with a top-level object's name.</param>
    /// <returns>The first match in sibling order, or null.</returns>
    public static SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return SceneObject.FindIn(SceneRuntime.Roots, path);
    }

    /// <summary>
    /// Loads a scene: destroys every top-level object not kept across scene loads (they leave at
    /// the end of the frame, like any destroyed object), then makes the scene's objects, whose
    /// creation calls run inside this call; their first frame is the next first-frame phase.
    /// Main thread.
    /// </summary>
    /// <param name="scene">The scene.</param>
    public static void Load(SceneData scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var root in SceneRuntime.Roots)
        {
            if (!root.IsKeptAcrossSceneLoads)
            {
                root.Destroy();
            }
        }

        ActiveSceneName = scene.Name;
        TemplateInstantiator.InstantiateAll(scene.Objects, null, $"Scene \"{scene.Name}\"");
    }

    /// <summary>
    /// Destroys every object, kept ones included, runs every destruction call now and ends every
    /// task. The hosts call it when they stop; tests call it to start clean. Main thread.
    /// </summary>
    public static void DestroyAll()
    {
        SceneRuntime.DestroyAll();
        ActiveSceneName = string.Empty;
    }
}
