/*
 * Exposes the shadow, anisotropic filtering and antialiasing settings to scripts as static
 * read-write variables. Getters and setters go through Q, so an assignment in a script lands
 * directly on the running engine's quality object.
 */
using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

/// <summary>The current engine's quality settings, as static members of the class.</summary>
public static class QualitySettingsWrap
{
    public static void Register(LuaState state) => state.Class<QualitySettings>()
        .Text()
        .StaticVar("shadows", static () => Q.Shadows, static v => Q.Shadows = v)
        .StaticVar("shadowResolution", static () => Q.ShadowResolution, static v => Q.ShadowResolution = v)
        .StaticVar("shadowDistance", static () => Q.ShadowDistance, static v => Q.ShadowDistance = v)
        .StaticVar("shadowProjection", static () => Q.ShadowProjection, static v => Q.ShadowProjection = v)
        .StaticVar("shadowmaskMode", static () => Q.ShadowmaskMode, static v => Q.ShadowmaskMode = v)
        .StaticVar("anisotropicFiltering", static () => Q.AnisotropicFiltering, static v => Q.AnisotropicFiltering = v)
        .StaticVar("antiAliasing", static () => Q.AntiAliasing, static v => Q.AntiAliasing = v)
        .End();

    /// <summary>
    /// Resolved on each access and not at registration, so no settings object is captured in the
    /// delegates.
    /// </summary>
    private static QualitySettings Q => Vorn.Engine.Engine.RequireCurrent().Rendering.Quality;
}
