using Velk.Scene;

namespace Velk.Navigation;

/// <summary>
/// Navigation-mesh component:
/// a box volume that changes the area kind of the mesh built inside it.
/// It carries no behaviour yet; it exists so that scenes and downloaded code can name it.
/// Like every component it is created and called on the main thread.
/// </summary>
public class NavigationModifierVolume : SceneComponent
{
}
