namespace Quorvex.Engine;

/// <summary>Makes a non-public field authored: content may set it and cloning copies it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}

/// <summary>Keeps a public field out of content and out of cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAuthoredAttribute : Attribute
{
}
