namespace Vorn.Engine.Assets;

/// <summary>A property a shader declares: name, type ("float", "color", "vector", "texture", "int") and default text.</summary>
public sealed record ShaderProperty(string Name, string Type, string Default);
