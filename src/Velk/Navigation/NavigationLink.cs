using Velk.Scene;

namespace Velk.Navigation;

/// <summary>
/// Navigation-mesh component:
/// a link between two points of the navigation mesh that agents may cross, such as a jump or a door.
/// It carries no behaviour yet; it exists so that scenes and downloaded code can name it.
/// Like every component it is created and called on the main thread.
/// </summary>
public class NavigationLink : SceneComponent
{
}
