namespace Norva.Runtime;

// Marks on component settings for the editor's inspector; the running game never reads them.

/// <summary>Label shown for the setting.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NorvaTitleAttribute : Attribute
{
    public NorvaTitleAttribute(string title) => Title = title;

    public string Title { get; set; }
}

/// <summary>Header line shown above the setting.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NorvaHeaderAttribute : Attribute
{
    public readonly string header;

    public NorvaHeaderAttribute(string header) => this.header = header;
}

/// <summary>A message of the given kind shown with the setting.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NorvaInfoAttribute : Attribute
{
    public enum InfoType
    {
        Error = 0,
        Info = 1,
        None = 2,
        Warning = 3,
    }

    public string Message;
    public InfoType Type;
    /// <summary>Show the message after the setting instead of before it.</summary>
    public bool MessageAfterProperty;

    public NorvaInfoAttribute(string message, InfoType type, bool messageAfterProperty)
    {
        Message = message;
        Type = type;
        MessageAfterProperty = messageAfterProperty;
    }
}

/// <summary>The named boolean setting decides how this setting is offered; <see cref="Hidden"/> asks for hiding it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NorvaConditionAttribute : Attribute
{
    public string ConditionBoolean = "";
    public bool Hidden;

    public NorvaConditionAttribute(string conditionBoolean)
    {
        ConditionBoolean = conditionBoolean;
        Hidden = false;
    }

    public NorvaConditionAttribute(string conditionBoolean, bool hideInInspector)
    {
        ConditionBoolean = conditionBoolean;
        Hidden = hideInInspector;
    }
}

/// <summary>Names of settings hidden on a component.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NorvaHiddenPropertiesAttribute : Attribute
{
    public string[] PropertiesNames;

    public NorvaHiddenPropertiesAttribute(params string[] propertiesNames) => PropertiesNames = propertiesNames;
}

/// <summary>Offers the named method of the component as a button.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NorvaInspectorButtonAttribute : Attribute
{
    public string MethodName;

    public NorvaInspectorButtonAttribute(string methodName) => MethodName = methodName;
}

/// <summary>Setting shown but not editable.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NorvaReadOnlyAttribute : Attribute
{
}
