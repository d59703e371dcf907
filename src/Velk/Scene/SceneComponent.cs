namespace Velk.Scene;

/// <summary>
/// Base of every component on a scene object. (Placeholder shape; the scene layer fills it in.)
/// The engine finds a component's private convention callbacks by name, once per type:
/// <c>OnCreated()</c>, <c>OnFirstFrame()</c> (may return an <see cref="System.Collections.IEnumerator"/>),
/// <c>OnEveryFrame()</c> and <c>OnDestroyed()</c>.
/// </summary>
public abstract class SceneComponent
{
}
