namespace Engine;

/// <summary>Marks a non-public field as object data: copies and scene files carry it like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;
