namespace Vorn.Script;

/// <summary>What one place of the script module tree registers.</summary>
public enum BindingKind
{
    Class,
    StaticLibrary,
    Enumeration,
    Module,
    Delegate,
    Preload,
}
