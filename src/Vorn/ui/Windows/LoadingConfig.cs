namespace Vorn.UI.Windows;

/// <summary>One entry of the loading window's skin table: the skin folder under "Loading/" for an installed package.</summary>
public sealed record LoadingConfig(string PackageName, string LoadingDir);
