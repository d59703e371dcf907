/*
 * Finds by reflection which fields and properties of a component type count as template data, and
 * wraps each as a name, a type and a pair of get and set delegates. For hands out one instance per
 * type from a shared cache, and the private constructor does the whole scan, so an instance does
 * not change afterwards. ComponentNode.Capture walks All to read a live component, while Find
 * looks up one member by name.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Velk.Scene;

namespace Velk.Templates;

/// <summary>
/// The template fields of a component type, found once per type: public fields, public properties
/// with a public setter, members marked <see cref="TemplateFieldAttribute"/>, and the base's
/// <see cref="SceneComponent.Enabled"/>. Names match case-insensitively. Any thread.
/// </summary>
internal sealed class ComponentMembers
{
    private static readonly ConcurrentDictionary<Type, ComponentMembers> _byType = new();
    private readonly Dictionary<string, Member> _byName = new(StringComparer.OrdinalIgnoreCase);

    private ComponentMembers(Type type)
    {
        // DeclaredOnly makes each level report just its own members, and walking up from the
        // derived type reaches private marked members of base types, which a single query on the
        // derived type would miss.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(flags))
            {
                var marked = field.IsDefined(typeof(TemplateFieldAttribute), true);
                // Readonly fields and constants are left out because a template must be able to
                // set the value. The '<' test drops auto-property backing fields, which would
                // otherwise qualify when marked.
                if ((field.IsPublic || marked) && !field.IsInitOnly && !field.IsLiteral && IsData(field.FieldType) && !field.Name.Contains('<'))
                {
                    Add(new Member(field.Name, field.FieldType, field.GetValue, field.SetValue));
                }
            }

            foreach (var property in t.GetProperties(flags))
            {
                var marked = property.IsDefined(typeof(TemplateFieldAttribute), true);
                // A non-public setter is looked up only for a marked property, but the getter may
                // be non-public either way.
                var setter = property.GetSetMethod(nonPublic: marked);
                var getter = property.GetGetMethod(nonPublic: true);
                if (setter is not null && getter is not null && (setter.IsPublic || marked) && property.GetIndexParameters().Length == 0 && IsData(property.PropertyType))
                {
                    Add(new Member(property.Name, property.PropertyType, property.GetValue, property.SetValue));
                }
            }
        }

        All = [.. _byName.Values];
    }

    public IReadOnlyList<Member> All { get; }

    /// <summary>
    /// Threads racing on a new type may each run the constructor, but all get the one stored
    /// instance.
    /// </summary>
    public static ComponentMembers For(Type type) => _byType.GetOrAdd(type, t => new ComponentMembers(t));

    public Member? Find(string name) => _byName.GetValueOrDefault(name);

    // A derived type's member hides a base member of the same name.
    private void Add(Member member) => _byName.TryAdd(member.Name, member);

    private static bool IsData(Type type) =>
        !typeof(Delegate).IsAssignableFrom(type) && !typeof(SceneObject).IsAssignableFrom(type)
        && !typeof(SceneComponent).IsAssignableFrom(type) && !typeof(Type).IsAssignableFrom(type)
        && !type.IsPointer && !type.IsByRef && type != typeof(IntPtr);

    public sealed record Member(string Name, Type Type, Func<object?, object?> Get, Action<object?, object?> Set);
}
