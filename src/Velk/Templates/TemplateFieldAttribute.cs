namespace Velk.Templates;

/// <summary>
/// Marks a field of a component that templates (and clones) set although it is not public.
/// Public fields and public properties with a setter are template fields without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class TemplateFieldAttribute : Attribute
{
}
