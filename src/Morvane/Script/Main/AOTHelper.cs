using System.Numerics;
using Velk.Android;
using Velk.Events;
using Velk.Navigation;
using Velk.Scene;

namespace Morvane;

/// <summary>
/// Holds the running build's store channel for the downloaded code, and makes the compiled build
/// carry the engine types and event types that code uses: nothing in the system creates one or
/// reads its instance fields.
/// </summary>
public class AOTHelper
{
    /// <summary>Set by the launcher scene object when it is created.</summary>
    public static GamePlatform GamePlatform = GamePlatform.TapTap;

    public static int code = 200;

    public AndroidObjectHandle? aj;
    public AndroidClassHandle? ac;
    public NavigationSurface? n1;
    public NavigationLink? n2;
    public NavigationModifierVolume? n3;
    public NavigationModifier? n4;

    public class RemoveItemEvent : PersistentEvent<SceneObject>
    {
    }

    public class AddItemEvent : PersistentEvent<SceneObject, int, bool>
    {
    }

    public class ScrollRectEvent : PersistentEvent<Vector2>
    {
    }
}
