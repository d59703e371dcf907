/*
 * Vets a runtime type, then builds it by reflection, so a bad type fails with an ArgumentException
 * before SceneObject.AddComponent attaches anything.
 */
namespace Velk.Scene;

/// <summary>Makes components of types known at run time. Main thread.</summary>
internal static class ComponentFactory
{
    public static SceneComponent Create(Type type)
    {
        // SceneComponent itself fails here too, being abstract.
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete type derived from SceneComponent.", nameof(type));
        }

        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} has no public constructor without arguments.", nameof(type));
        }

        // An exception thrown by the component's constructor surfaces wrapped in a
        // TargetInvocationException.
        return (SceneComponent)Activator.CreateInstance(type)!;
    }
}
