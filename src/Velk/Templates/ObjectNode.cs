/*
 * Turns scene objects into a tree of plain data, either from JSON through Read or from a live
 * object through Capture. Both recurse into children in order and leave components to
 * ComponentNode. Read is strict: an unknown key, a missing name or a value of the wrong type
 * throws TemplateFormatException with the object's path in the message, so one bad node fails the
 * whole tree. The private helpers share that rule, and each takes the location text to put in its
 * messages.
 */
using System.Numerics;
using System.Text.Json;
using Velk.Logging;
using Velk.Scene;
using Velk.UI;

namespace Velk.Templates;

/// <summary>One object of a template or scene file, with its components and children, as data.</summary>
internal sealed class ObjectNode
{
    /// <summary>
    /// CheckKeys refuses whatever is not listed here, so a new key needs an entry here as well as a
    /// line in Read.
    /// </summary>
    private static readonly string[] _objectKeys = ["name", "active", "keepAcrossSceneLoads", "position", "rotation", "scale", "rect", "components", "children"];
    private static readonly string[] _rectKeys = ["anchorMin", "anchorMax", "offsetMin", "offsetMax", "anchor", "size", "offset"];

    public required string Name { get; init; }

    /// <summary>
    /// Read sets this and the other optional values with fallbacks of its own, so a changed default
    /// must be changed in both places.
    /// </summary>
    public bool Active { get; init; } = true;

    public bool KeepAcrossSceneLoads { get; init; }

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    public RectLayout Rect { get; init; } = RectLayout.Stretch;

    public List<ComponentNode> Components { get; } = [];

    public List<ObjectNode> Children { get; } = [];

    /// <summary>Reads an object node; <paramref name="source"/> and <paramref name="parentPath"/>
    /// name it in error messages.</summary>
    public static ObjectNode Read(JsonElement element, string source, string? parentPath = null)
    {
        // Until the name is known, an error can only point at the parent: for source "Template
        // "A"" and parent path "Window/Panel" it reads: Template "A", below "Window/Panel".
        var at = parentPath is null ? source : $"{source}, below \"{parentPath}\"";
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateFormatException($"{at}: an object is written as a JSON object.");
        }

        // The name is read before everything else because the path in all later messages is built
        // from it.
        if (!element.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
        {
            throw new TemplateFormatException($"{at}: every object needs a \"name\" string.");
        }

        var name = nameElement.GetString()!;
        var path = parentPath is null ? name : parentPath + "/" + name;
        var here = $"{source}, object \"{path}\"";
        CheckKeys(element, _objectKeys, here);
        var node = new ObjectNode
        {
            Name = name,
            Active = ReadValue(element, "active", true, here),
            KeepAcrossSceneLoads = ReadValue(element, "keepAcrossSceneLoads", false, here),
            Position = ReadValue(element, "position", Vector3.Zero, here),
            Rotation = ReadValue(element, "rotation", Quaternion.Identity, here),
            Scale = ReadValue(element, "scale", Vector3.One, here),
            Rect = element.TryGetProperty("rect", out var rect) ? ReadRect(rect, here) : RectLayout.Stretch,
        };

        foreach (var component in ReadArray(element, "components", here))
        {
            node.Components.Add(ComponentNode.Read(component, here));
        }

        foreach (var child in ReadArray(element, "children", here))
        {
            // Passing the path down makes it grow by one name per level, as in "Window",
            // "Window/Panel", "Window/Panel/Slider".
            node.Children.Add(Read(child, source, path));
        }

        return node;
    }

    /// <summary>Takes a live object's subtree as data, component fields included.</summary>
    public static ObjectNode Capture(SceneObject obj)
    {
        // The keep-across-loads flag is not taken from the live object, so it stays false in the
        // captured node.
        var node = new ObjectNode
        {
            Name = obj.Name,
            Active = obj.ActiveSelf,
            Position = obj.LocalPosition,
            Rotation = obj.LocalRotation,
            Scale = obj.LocalScale,
            Rect = obj.Rect,
        };
        foreach (var component in obj.ComponentList)
        {
            // Destruction only marks; the marked ones stay in these lists until the removal phase,
            // so a capture made earlier in the frame has to skip them.
            if (!component.IsDestroyed)
            {
                node.Components.Add(ComponentNode.Capture(component));
            }
        }

        foreach (var child in obj.ChildList)
        {
            if (!child.IsDestroyed)
            {
                node.Children.Add(Capture(child));
            }
        }

        return node;
    }

    /// <summary>
    /// A missing key means an empty list, but a present value that is not an array, null included,
    /// throws. The checks run at the call itself, not at the first step of the enumeration. The
    /// elements still belong to the document, so they must be read before it is disposed.
    /// </summary>
    public static IEnumerable<JsonElement> ReadArray(JsonElement element, string key, string where)
    {
        if (!element.TryGetProperty(key, out var array))
        {
            return [];
        }

        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new TemplateFormatException($"{where}: \"{key}\" is written as a JSON array.");
        }

        return array.EnumerateArray();
    }

    /// <summary>
    /// The comparison is case-sensitive: "Name" is an unknown key although "name" is known.
    /// </summary>
    private static void CheckKeys(JsonElement element, string[] known, string where)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (Array.IndexOf(known, property.Name) < 0)
            {
                throw new TemplateFormatException($"{where}: unknown key \"{property.Name}\" (known: {string.Join(", ", known)}).");
            }
        }
    }

    /// <summary>
    /// Only an absent key gives the fallback; a key that is present, even with null, goes through
    /// the deserializer. Its failures are rethrown with the location and key added and the cause
    /// kept as inner exception.
    /// </summary>
    private static T ReadValue<T>(JsonElement element, string key, T fallback, string where)
    {
        if (!element.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        try
        {
            return value.Deserialize<T>(TemplateJson.Options)!;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
        {
            throw new TemplateFormatException($"{where}: \"{key}\" is not a {typeof(T).Name}: {ex.Message}", ex);
        }
    }

    private static RectLayout ReadRect(JsonElement rect, string where)
    {
        var here = where + " rect";
        if (rect.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateFormatException($"{here}: written as a JSON object.");
        }

        CheckKeys(rect, _rectKeys, here);
        // Either "size" or "anchor" selects the box form, in which the four min and max keys are
        // not read. With just a size of 200 by 50, the anchor is (0.5, 0.5) and the offset zero.
        if (rect.TryGetProperty("size", out _) || rect.TryGetProperty("anchor", out _))
        {
            return RectLayout.Box(ReadValue(rect, "anchor", new Vector2(0.5f), here), ReadValue(rect, "size", Vector2.Zero, here), ReadValue(rect, "offset", Vector2.Zero, here));
        }

        // Each missing key falls back on its own, so an empty rect object gives anchors from (0,
        // 0) to (1, 1) with zero offsets.
        return new RectLayout(
            ReadValue(rect, "anchorMin", Vector2.Zero, here),
            ReadValue(rect, "anchorMax", Vector2.One, here),
            ReadValue(rect, "offsetMin", Vector2.Zero, here),
            ReadValue(rect, "offsetMax", Vector2.Zero, here));
    }
}
