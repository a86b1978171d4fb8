/*
 * Passes each tagged message straight to VORNLog with null as the third argument, holding no
 * state, so one shared Instance is enough.
 */
using Vorn.Core;

namespace Vorn.Resources;

/// <summary>The framework's tagged logger.</summary>
/// <remarks>Thread: any.</remarks>
internal sealed class CoreResourceLog : IResourceLog
{
    public static readonly CoreResourceLog Instance = new();

    public void Info(string tag, string text) => VORNLog.Info(tag, text, null);

    public void Warning(string tag, string text) => VORNLog.Warning(tag, text, null);

    public void Error(string tag, string text) => VORNLog.Error(tag, text, null);
}
