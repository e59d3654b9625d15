namespace Kestrine;

/// <summary>Marks a private field whose value the scene data sets, like a public designer-set field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>Marks a public field that the scene data must not set (state the code owns).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute
{
}
