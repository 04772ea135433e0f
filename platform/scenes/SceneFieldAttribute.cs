namespace Featherfall.Platform;

/// <summary>A public property that scene data sets and copies carry as they do a public field (for a value that
/// needs a getter or a setter of its own, such as a label's words made only when read).</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class SceneFieldAttribute : Attribute;
