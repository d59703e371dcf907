using System.Numerics;
using Velk.Logging;
using Velk.Templates;
using Velk.UI;

namespace Velk.Scene;

/// <summary>
/// An object of the scene tree: a name, a parent, ordered children (sibling order is draw order),
/// an own active flag, local position, rotation and scale, a UI rectangle and components.
/// A new object joins the scene at once, as the last child of its parent or as the last top-level
/// object. Main thread.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<SceneComponent> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private bool _destroying;
    private bool _removed;

    /// <summary>Creates an object and puts it in the scene.</summary>
    /// <param name="name">The object's name.</param>
    /// <param name="parent">The parent, or none for a top-level object.</param>
    public SceneObject(string name, SceneObject? parent = null)
        : this(name, parent, activeSelf: true)
    {
    }

    internal SceneObject(string name, SceneObject? parent, bool activeSelf)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        _activeSelf = activeSelf;
        if (parent is null)
        {
            SceneRuntime.Roots.Add(this);
            _activeInHierarchy = activeSelf;
        }
        else
        {
            parent.ThrowIfDestroyed();
            Parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = activeSelf && parent._activeInHierarchy;
        }
    }

    /// <summary>The object's name; path lookups compare it exactly. Main thread.</summary>
    public string Name { get; set; }

    /// <summary>The parent, or null for a top-level object. Main thread.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The children in sibling order (draw order: later ones on top). Main thread.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components in the order they were added. Main thread.</summary>
    public IReadOnlyList<SceneComponent> Components => _components;

    /// <summary>The object's own active flag. Main thread.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active: only then is it called, drawn
    /// and clickable. Main thread.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Position relative to the parent. Main thread.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Rotation relative to the parent. Main thread.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>Scale relative to the parent. Main thread.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The UI rectangle, laid out inside the parent's (or the screen's). Main thread.</summary>
    public RectLayout Rect { get; set; } = RectLayout.Stretch;

    /// <summary>True from the moment <see cref="Destroy"/> is called on it or a parent. Main thread.</summary>
    public bool IsDestroyed => _destroying;

    /// <summary>True when a scene load leaves this top-level object in place. Main thread.</summary>
    public bool IsKeptAcrossSceneLoads { get; private set; }

    /// <summary>The position among the parent's children (or among top-level objects). Main thread.</summary>
    public int SiblingIndex => Siblings.IndexOf(this);

    /// <summary>The slash path from the top-level object down to this one. Main thread.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    internal List<SceneComponent> ComponentList => _components;

    internal List<SceneObject> ChildList => _children;

    private List<SceneObject> Siblings => Parent?._children ?? SceneRuntime.Roots;

    /// <summary>Sets the own active flag; children follow in <see cref="ActiveInHierarchy"/>. Main thread.</summary>
    /// <param name="active">The new flag.</param>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Finds a descendant by a slash path of names ("UIWindow/Slider"), each step taking the first
    /// child of that name in sibling order. Inactive objects are found too. Main thread.
    /// </summary>
    /// <param name="path">The path below this object.</param>
    /// <returns>The object, or null when a step has no match.</returns>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FindIn(_children, path);
    }

    /// <summary>Moves the object to the last place among its siblings, on top of them. Main thread.</summary>
    public void MoveToLastSibling()
    {
        var siblings = Siblings;
        siblings.Remove(this);
        siblings.Add(this);
    }

    /// <summary>Moves the object to a place among its siblings. Main thread.</summary>
    /// <param name="index">The new index, clamped to the siblings' range.</param>
    public void SetSiblingIndex(int index)
    {
        var siblings = Siblings;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>
    /// Moves the object under another parent (or to the top level), as the last child, keeping its
    /// local position, rotation, scale and UI rectangle. Main thread.
    /// </summary>
    /// <param name="parent">The new parent, or null.</param>
    /// <exception cref="ArgumentException">The parent is this object or one of its descendants.</exception>
    public void SetParent(SceneObject? parent)
    {
        ThrowIfDestroyed();
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new ArgumentException($"\"{Path}\" cannot become a child of itself or of its own descendant.", nameof(parent));
            }
        }

        parent?.ThrowIfDestroyed();
        Siblings.Remove(this);
        Parent = parent;
        Siblings.Add(this);
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Adds a component and runs its creation call before returning. Main thread.
    /// </summary>
    /// <typeparam name="T">The component type.</typeparam>
    /// <returns>The new component.</returns>
    public T AddComponent<T>()
        where T : SceneComponent, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type known at run time; see <see cref="AddComponent{T}"/>. Main thread.</summary>
    /// <param name="type">A type derived from <see cref="SceneComponent"/> with a constructor without arguments.</param>
    /// <returns>The new component.</returns>
    public SceneComponent AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return AddComponent(ComponentFactory.Create(type));
    }

    /// <summary>The first component that is a <typeparamref name="T"/>. Main thread.</summary>
    /// <typeparam name="T">The type, or a base type or interface of it.</typeparam>
    /// <returns>The component, or null.</returns>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component that is of the given type or derives from it. Main thread.</summary>
    /// <param name="type">The type.</param>
    /// <returns>The component, or null.</returns>
    public SceneComponent? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _components.Find(type.IsInstanceOfType);
    }

    /// <summary>
    /// Makes a copy of this object and its subtree as the last child of <paramref name="parent"/>,
    /// keeping the local position, rotation, scale, UI rectangle and active flags. Components are
    /// copied with their template fields (see docs/engine.md); callbacks added by code, such as a
    /// button's click callbacks, are not. The copies' creation calls run inside this call. Main thread.
    /// </summary>
    /// <param name="parent">The parent of the copy, or null for a top-level copy.</param>
    /// <returns>The copy.</returns>
    public SceneObject Clone(SceneObject? parent)
    {
        ThrowIfDestroyed();
        return TemplateInstantiator.Instantiate(ObjectNode.Capture(this), parent, "clone of " + Path);
    }

    /// <summary>
    /// Destroys the object and its children. From now on none of their components is called and
    /// their tasks have ended; at the end of the frame (the removal phase) their destruction calls
    /// run and they leave the tree. Until then they stay where they are, so the rest of the frame
    /// still sees the tree it started with. Destroying twice does nothing. Main thread.
    /// </summary>
    public void Destroy()
    {
        if (_destroying)
        {
            return;
        }

        MarkDestroying();
        SceneRuntime.AddPendingRemoval(this);
    }

    /// <summary>
    /// Keeps this top-level object (with its children) when a scene is loaded. On a child it only
    /// takes effect once the object is top-level. Main thread.
    /// </summary>
    public void KeepAcrossSceneLoads()
    {
        if (Parent is not null)
        {
            Log.Warning($"\"{Path}\" is kept across scene loads only once it is a top-level object.");
        }

        IsKeptAcrossSceneLoads = true;
    }

    /// <inheritdoc />
    public override string ToString() => Path;

    internal static SceneObject? FindIn(List<SceneObject> level, string path)
    {
        SceneObject? current = null;
        var children = level;
        var span = path.AsSpan();
        foreach (var range in span.Split('/'))
        {
            var name = span[range];
            current = null;
            foreach (var child in children)
            {
                if (name.SequenceEqual(child.Name))
                {
                    current = child;
                    break;
                }
            }

            if (current is null)
            {
                return null;
            }

            children = current._children;
        }

        return current;
    }

    // Called by the removal phase after the destruction calls.
    internal void DetachRemoved()
    {
        if (_removed)
        {
            return;
        }

        Siblings.Remove(this);
        MarkRemoved();
    }

    internal SceneComponent AttachWithoutCreation(SceneComponent component)
    {
        ThrowIfDestroyed();
        if (component.Stage != ComponentStage.Constructed)
        {
            throw new InvalidOperationException($"{component.GetType().FullName} is already on an object.");
        }

        component.Attach(this);
        _components.Add(component);
        return component;
    }

    private SceneComponent AddComponent(SceneComponent component)
    {
        AttachWithoutCreation(component);
        component.RunCreated();
        SceneRuntime.AddCreated(component);
        return component;
    }

    private void MarkDestroying()
    {
        _destroying = true;
        foreach (var component in _components)
        {
            if (component.Stage < ComponentStage.Destroying)
            {
                component.AdvanceStage(ComponentStage.Destroying);
            }
        }

        foreach (var child in _children)
        {
            child.MarkDestroying();
        }
    }

    private void MarkRemoved()
    {
        _removed = true;
        _destroying = true;
        _activeInHierarchy = false;
        foreach (var component in _components)
        {
            component.RefreshCallable();
        }

        foreach (var child in _children)
        {
            child.MarkRemoved();
        }
    }

    private void UpdateActiveInHierarchy()
    {
        var active = _activeSelf && (Parent is null || Parent._activeInHierarchy);
        if (active == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = active;
        foreach (var component in _components)
        {
            component.RefreshCallable();
        }

        foreach (var child in _children)
        {
            child.UpdateActiveInHierarchy();
        }
    }

    private void ThrowIfDestroyed()
    {
        if (_destroying)
        {
            throw new InvalidOperationException($"\"{Path}\" is destroyed.");
        }
    }
}
