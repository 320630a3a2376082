namespace Kestrelon.Engine;

/// <summary>
/// A reference the scene must provide: lint (and a scene build) reports a component whose field so
/// marked is left empty, at the component's place in the file, instead of a null at run time.
/// A list so marked must name at least one object.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneRequiredAttribute : Attribute
{
    /// <summary>Also satisfied when the scene holds a component of this type (which provides the reference at start).</summary>
    public Type? OrProvidedBy { get; init; }
}
