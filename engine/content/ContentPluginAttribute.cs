namespace Quorvex.Engine.Content;

/// <summary>
/// Marks a <see cref="ContentConverter"/> or <see cref="ContentFileLoader"/> for discovery: the content loader
/// makes one instance (parameterless constructor) per database, from every assembly that stands on the engine.
/// Plugins given in <see cref="ContentOptions"/> take precedence over discovered ones for the same type or
/// extension.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentPluginAttribute : Attribute
{
}
