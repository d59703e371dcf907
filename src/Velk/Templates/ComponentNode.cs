/*
 * Holds one component as a type name plus raw JSON field values, the common form for components
 * read from a file and components copied from a live object. Read checks only the shape of the
 * JSON, not whether the type or its fields exist. Capture goes the other way, serializing each
 * member that ComponentMembers lists.
 */
using System.Text.Json;
using Velk.Logging;
using Velk.Scene;

namespace Velk.Templates;

/// <summary>One component of an object node: its type by name and its field values.</summary>
internal sealed class ComponentNode
{
    public required string TypeName { get; init; }

    /// <summary>The type itself when the node was captured from a live component.</summary>
    public Type? KnownType { get; init; }

    public List<KeyValuePair<string, JsonElement>> Fields { get; } = [];

    public static ComponentNode Read(JsonElement element, string where)
    {
        // The kind test must come first, since TryGetProperty throws on an element that is not an
        // object.
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
        {
            throw new TemplateFormatException($"{where}: a component is written as {{\"type\": \"Namespace.TypeName\", \"fields\": {{...}}}}.");
        }

        var node = new ComponentNode { TypeName = type.GetString()! };
        // Unknown keys are refused so that a slip such as "field" for "fields" is reported instead
        // of silently losing the values.
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name is not ("type" or "fields"))
            {
                throw new TemplateFormatException($"{where}: component {node.TypeName} has an unknown key \"{property.Name}\" (known: type, fields).");
            }
        }

        if (element.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateFormatException($"{where}: the fields of {node.TypeName} are written as a JSON object.");
            }

            foreach (var field in fields.EnumerateObject())
            {
                // The clone outlives the JsonDocument, which Template.Parse disposes as soon as
                // reading ends; without it the stored values would be unusable at instantiation.
                node.Fields.Add(new(field.Name, field.Value.Clone()));
            }
        }

        return node;
    }

    public static ComponentNode Capture(SceneComponent component)
    {
        var type = component.GetType();
        var node = new ComponentNode { TypeName = type.FullName ?? type.Name, KnownType = type };
        foreach (var member in ComponentMembers.For(type).All)
        {
            try
            {
                // Serializes by the member's declared type, not the value's runtime type. A member
                // the serializer refuses is logged and left out, and the loop goes on with the
                // others.
                node.Fields.Add(new(member.Name, JsonSerializer.SerializeToElement(member.Get(component), member.Type, TemplateJson.Options)));
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
            {
                Log.Warning($"{type.FullName}.{member.Name} is not copied: {ex.Message}");
            }
        }

        return node;
    }
}
