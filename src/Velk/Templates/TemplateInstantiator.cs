/*
 * Turns object nodes into live scene objects in two phases. Build walks each tree depth first,
 * attaching components, setting their fields and adding each component to one list shared by all
 * roots; InstantiateAll then walks that list to run the creation calls. A component that cannot be
 * found or made, or a field that cannot be set, is logged with the source and object path and
 * skipped, so the rest of the tree is still built.
 */
using System.Text.Json;
using Velk.Logging;
using Velk.Scene;

namespace Velk.Templates;

/// <summary>Makes live objects from object nodes. Main thread.</summary>
internal static class TemplateInstantiator
{
    /// <summary>
    /// Builds the whole tree with its components and field values first, then runs the creation
    /// calls in tree order (each object before its children), so a creation call can already find
    /// its descendants and their components.
    /// </summary>
    public static SceneObject Instantiate(ObjectNode root, SceneObject? parent, string source) =>
        InstantiateAll([root], parent, source)[0];

    /// <summary>Several trees at once: all are built before the first creation call.</summary>
    public static List<SceneObject> InstantiateAll(IReadOnlyList<ObjectNode> roots, SceneObject? parent, string source)
    {
        var created = new List<SceneComponent>();
        var objects = new List<SceneObject>(roots.Count);
        foreach (var root in roots)
        {
            objects.Add(Build(root, parent, source, created));
        }

        foreach (var component in created)
        {
            // Checked just before each call, because the creation call of an earlier component can
            // destroy one further down the list.
            if (!component.IsDestroyed)
            {
                component.RunCreated();
                SceneRuntime.AddCreated(component);
            }
        }

        return objects;
    }

    private static SceneObject Build(ObjectNode node, SceneObject? parent, string source, List<SceneComponent> created)
    {
        var obj = new SceneObject(node.Name, parent, node.Active)
        {
            LocalPosition = node.Position,
            LocalRotation = node.Rotation,
            LocalScale = node.Scale,
            Rect = node.Rect,
        };
        if (node.KeepAcrossSceneLoads)
        {
            obj.KeepAcrossSceneLoads();
        }

        foreach (var componentNode in node.Components)
        {
            string? error = null;
            // A type already known to the node wins; the lookup by name runs only without one, and
            // only it fills in the error logged below.
            var type = componentNode.KnownType ?? ComponentTypes.Find(componentNode.TypeName, out error);
            if (type is null)
            {
                Log.Error($"{source}: \"{obj.Path}\" is made without component {componentNode.TypeName}: {error}.");
                continue;
            }

            SceneComponent component;
            try
            {
                component = ComponentFactory.Create(type);
            }
            catch (Exception ex) when (ex is ArgumentException or System.Reflection.TargetInvocationException or MissingMethodException)
            {
                Log.Error($"{source}: \"{obj.Path}\" is made without component {componentNode.TypeName}: {ex.Message}");
                continue;
            }

            // Attached before its fields are set, so property setters run on a component that has
            // its object but has not had its creation call.
            obj.AttachWithoutCreation(component);
            SetFields(component, componentNode, source, obj);
            // Added before the children are built, which puts a parent's components ahead of its
            // descendants' in the list. A component with failed fields is added too.
            created.Add(component);
        }

        foreach (var child in node.Children)
        {
            Build(child, obj, source, created);
        }

        return obj;
    }

    private static void SetFields(SceneComponent component, ComponentNode node, string source, SceneObject obj)
    {
        var type = component.GetType();
        var members = ComponentMembers.For(type);
        foreach (var (name, value) in node.Fields)
        {
            var member = members.Find(name);
            if (member is null)
            {
                Log.Error($"{source}: \"{obj.Path}\": {type.FullName} has no template field \"{name}\".");
                continue;
            }

            try
            {
                // The value is converted to the member's type before Set runs, so a value of the
                // wrong shape never reaches the component.
                member.Set(component, value.Deserialize(member.Type, TemplateJson.Options));
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or System.Reflection.TargetInvocationException)
            {
                // The inner exception is preferred because a TargetInvocationException only says
                // that the call threw; the cause is inside it.
                Log.Error($"{source}: \"{obj.Path}\": field \"{name}\" of {type.FullName} is left as it was: {(ex.InnerException ?? ex).Message}");
            }
        }
    }
}
