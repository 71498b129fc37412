namespace BattleKit.Platform;

/// <summary>
/// Marks a non-public field or property that scene and template data may set by name and that a copy made by
/// Instantiate carries over (public fields and settable public properties always are).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>Marks a public field or property that scene data must not set and copies must not carry.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSceneFieldAttribute : Attribute
{
}
