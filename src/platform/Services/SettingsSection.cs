namespace Gulliver.Platform;

/// <summary>
/// Marks a type whose fields are read from a section of the game's settings file: the type's
/// own name (a component the scene tunes) or the name given. The boot checks every key of
/// every marked section against the type's fields before anything else happens, so a new
/// section is checked as soon as its type carries the mark, and reading a section into an
/// unmarked type fails at once in development instead of going unchecked.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class SettingsSectionAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}

/// <summary>Settings whose values must also agree with each other or lie in a range beyond their type's own.</summary>
public interface ICheckedSettings
{
    /// <summary>What is wrong with these values ("FillRate must be between 0 and 1"), or null when they can be used.</summary>
    string? Problem();
}

/// <summary>A field of a settings type that is run-time state, not a tuned value: no settings file may set it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotASettingAttribute : Attribute;
