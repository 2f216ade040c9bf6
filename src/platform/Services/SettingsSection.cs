namespace Gulliver.Platform.Services;

/// <summary>
/// Marks a type whose fields are read from a section of the game's settings file: the type's
/// own name (a component the scene tunes) or the name given; a type named "XSettings" holds
/// section "X" without a mark. The boot checks every key of every section against the type's
/// fields before anything else happens, so a new section is checked as soon as its type
/// exists, and reading a section into a type the boot does not know fails at once in
/// development instead of going unchecked. A public <c>string? Problem()</c> on the type
/// judges the section's merged values as a whole.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class SettingsSectionAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}

/// <summary>A field of a settings type that is run-time state, not a tuned value: no settings file may set it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotASettingAttribute : Attribute;
