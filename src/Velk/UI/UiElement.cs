using Velk.Scene;

namespace Velk.UI;

/// <summary>
/// Base of the components the UI draws. Each draws into its object's UI rectangle; the tree is
/// drawn depth first in sibling order, so later siblings and children cover earlier ones.
/// Disabled elements and inactive objects are neither drawn nor hit by the pointer.
/// </summary>
public abstract class UiElement : SceneComponent
{
    /// <summary>Whether the element takes the pointer: a taking element on top hides the ones
    /// below from it. Main thread.</summary>
    public virtual bool BlocksPointer => false;

    /// <summary>True when the element is drawn now: enabled, not destroyed, its object active. Main thread.</summary>
    public bool IsShown => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Draws the element. Main thread, in the drawing phase.</summary>
    /// <param name="renderer">What to draw with.</param>
    /// <param name="rect">The object's rectangle on the screen.</param>
    protected internal abstract void Draw(IUiRenderer renderer, UiRectangle rect);
}
