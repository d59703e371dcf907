using Velk.Scene;

namespace Velk.Navigation;

/// <summary>
/// Navigation-mesh component:
/// a marker that changes how its scene object and the objects below it enter the mesh build.
/// It carries no behaviour yet; it exists so that scenes and downloaded code can name it.
/// Like every component it is created and called on the main thread.
/// </summary>
public class NavigationModifier : SceneComponent
{
}
