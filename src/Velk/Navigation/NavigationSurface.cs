using Velk.Scene;

namespace Velk.Navigation;

/// <summary>
/// Navigation-mesh component:
/// a surface that agents walk on; the mesh is built over the objects below it.
/// It carries no behaviour yet; it exists so that scenes and downloaded code can name it.
/// Like every component it is created and called on the main thread.
/// </summary>
public class NavigationSurface : SceneComponent
{
}
