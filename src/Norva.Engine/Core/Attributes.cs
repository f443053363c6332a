namespace Norva.Engine;

/// <summary>Marks a non-public field as a setting: copied on instantiation and settable from scene files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>A second component of this type on one object is refused (AddComponent returns null).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute { }

/// <summary>Behaviours with a lower order get their per-frame calls first; the default is 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DefaultExecutionOrderAttribute(int order) : Attribute
{
    public int order { get; } = order;
}
