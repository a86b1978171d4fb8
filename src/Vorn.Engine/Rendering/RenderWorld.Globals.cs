/*
 * Writes lighting, fog, time and camera values into Globals, where shaders read them by property
 * id. PublishFrameGlobals sets what all cameras share, then hands over to PublishLights, which
 * asks FindMainLight for the sun and packs point and spot lights into fixed arrays, and to
 * PublishReflection. UpdateEnvironment runs the same path on demand outside a frame.
 * PublishCameraGlobals sets the values that depend on one camera's matrices, so it has to run
 * again whenever the camera changes.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

public sealed partial class RenderWorld
{
    /// <summary>
    /// The ids are looked up once, when the type is initialised, so publishing does no name
    /// lookups.
    /// </summary>
    private static readonly int s_time = ShaderIds.PropertyToID("_Time");
    private static readonly int s_cameraPosition = ShaderIds.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int s_screenParams = ShaderIds.PropertyToID("_ScreenParams");
    private static readonly int s_projectionParams = ShaderIds.PropertyToID("_ProjectionParams");
    private static readonly int s_matrixV = ShaderIds.PropertyToID("vorn_MatrixV");
    private static readonly int s_matrixP = ShaderIds.PropertyToID("vorn_MatrixP");
    private static readonly int s_ambientSky = ShaderIds.PropertyToID("_AmbientSkyColor");
    private static readonly int s_ambientEquator = ShaderIds.PropertyToID("_AmbientEquatorColor");
    private static readonly int s_ambientGround = ShaderIds.PropertyToID("_AmbientGroundColor");
    private static readonly int s_fogColor = ShaderIds.PropertyToID("_FogColor");
    private static readonly int s_fogParams = ShaderIds.PropertyToID("_FogParams");
    private static readonly int s_mainLightPosition = ShaderIds.PropertyToID("_MainLightPosition");
    private static readonly int s_mainLightColor = ShaderIds.PropertyToID("_MainLightColor");
    private static readonly int s_lightCount = ShaderIds.PropertyToID("_AdditionalLightsCount");
    private static readonly int s_lightPositions = ShaderIds.PropertyToID("_AdditionalLightsPosition");
    private static readonly int s_lightColors = ShaderIds.PropertyToID("_AdditionalLightsColor");
    private static readonly int s_lightAttenuations = ShaderIds.PropertyToID("_AdditionalLightsAttenuation");
    private static readonly int s_lightDirections = ShaderIds.PropertyToID("_AdditionalLightsSpotDir");
    private static readonly int s_cookieTexture = ShaderIds.PropertyToID("_SpotCookieTexture");
    private static readonly int s_cookieMatrix = ShaderIds.PropertyToID("_SpotCookieWorldToLight");
    private static readonly int s_cookieLight = ShaderIds.PropertyToID("_SpotCookieLight");
    private static readonly int s_shadowMap = ShaderIds.PropertyToID("_MainLightShadowmapTexture");
    private static readonly int s_worldToShadow = ShaderIds.PropertyToID("_MainLightWorldToShadow");
    private static readonly int s_shadowParams = ShaderIds.PropertyToID("_MainLightShadowParams");

    /// <summary>
    /// The four arrays run in parallel: one slot index describes the same light in each. They are
    /// refilled in place on every publish, so nothing is allocated per frame.
    /// </summary>
    private readonly Vector4[] _lightPositions = new Vector4[ShaderLibrary.MaxAdditionalLights];
    private readonly Vector4[] _lightColors = new Vector4[ShaderLibrary.MaxAdditionalLights];
    private readonly Vector4[] _lightAttenuations = new Vector4[ShaderLibrary.MaxAdditionalLights];
    private readonly Vector4[] _lightDirections = new Vector4[ShaderLibrary.MaxAdditionalLights];

    /// <summary>The light the lit shaders take as the sun: the settings' sun, else the brightest enabled directional light.</summary>
    public Light? FindMainLight()
    {
        // The pattern also rejects null. A chosen sun that is destroyed, disabled or not
        // directional falls through to the search below.
        if (Settings.Sun is { IsDestroyed: false, IsActiveAndEnabled: true, Type: LightType.Directional } sun)
        {
            return sun;
        }

        Light? best = null;
        // Starting below zero lets a light of zero intensity still be chosen when it is the only
        // candidate. The strict comparison below keeps the earlier light in the list on a tie.
        float bestValue = -1f;
        for (int i = 0; i < _lights.Count; i++)
        {
            Light l = _lights[i];
            if (l.Type != LightType.Directional || l.IsDestroyed || !l.IsActiveAndEnabled)
            {
                continue;
            }

            float value = l.Intensity * l.Color.MaxColorComponent;
            if (value > bestValue)
            {
                best = l;
                bestValue = value;
            }
        }

        return best;
    }

    /// <summary>
    /// Recomputes the environment's ambient, fog and light values from the current settings now, so that
    /// shader values read before the next rendered frame already see a change of the settings.
    /// </summary>
    public void UpdateEnvironment()
    {
        Engine.CheckMainThread(nameof(UpdateEnvironment));
        // During a frame the call does nothing, so the values that frame is drawing with stay as
        // they are.
        if (!IsRenderingFrame)
        {
            PublishFrameGlobals();
        }
    }

    /// <summary>The values of the frame: time, ambient light, fog and lights.</summary>
    private void PublishFrameGlobals()
    {
        float t = Engine.Time.Time;
        // The same time at four speeds: t = 20 gives (1, 20, 40, 60).
        Globals.SetVector(s_time, new Vector4(t / 20f, t, t * 2f, t * 3f));

        RenderSettings s = Settings;
        float intensity = s.AmbientIntensity;
        Color sky = s.AmbientSkyColor * intensity;
        bool flat = s.AmbientMode == AmbientMode.Flat;
        Globals.SetVector(s_ambientSky, sky);
        Globals.SetVector(s_ambientEquator, flat ? sky : s.AmbientEquatorColor * intensity);
        Globals.SetVector(s_ambientGround, flat ? sky : s.AmbientGroundColor * intensity);

        Globals.SetVector(s_fogColor, s.FogColor);
        float range = s.FogEndDistance - s.FogStartDistance;
        float density = s.FogDensity;
        // The first two terms turn base-2 exponents into natural ones: 2^-(y·d) equals
        // e^-(density·d), and 2^-((x·d)²) equals e^-((density·d)²). The last two give the linear
        // factor z·d + w: start 10 and end 60 make z = -0.02 and w = 1.2, so it is 1 at distance
        // 10 and 0 at 60. A zero range gives a constant 1 instead of dividing by zero.
        Globals.SetVector(s_fogParams, new Vector4(density / MathF.Sqrt(MathF.Log(2f)), density / MathF.Log(2f),
            range != 0f ? -1f / range : 0f, range != 0f ? s.FogEndDistance / range : 1f));
        // At most one of the three keywords is on, and none when fog is off; each is written every
        // time so that a change of mode clears the old one.
        Globals.SetKeyword(FogLinearKeyword, s.Fog && s.FogMode == FogMode.Linear);
        Globals.SetKeyword(FogExpKeyword, s.Fog && s.FogMode == FogMode.Exponential);
        Globals.SetKeyword(FogExp2Keyword, s.Fog && s.FogMode == FogMode.ExponentialSquared);

        PublishLights();
        PublishReflection();
    }

    private void PublishLights()
    {
        Light? sun = FindMainLight();
        if (sun is not null)
        {
            // A light shines along its local +Z, so the negated axis points towards it; an
            // unrotated sun gives (0, 0, -1). The zero w marks a direction, where the additional
            // lights use w = 1 for a position.
            Vector3 toLight = -Vector3.Transform(Vector3.UnitZ, sun.Transform.Rotation);
            Globals.SetVector(s_mainLightPosition, new Vector4(toLight, 0f));
            Color c = sun.Color * sun.Intensity;
            Globals.SetVector(s_mainLightColor, new Vector4(c.R, c.G, c.B, 1f));
        }
        else
        {
            // Without a sun the old values must still be overwritten; a valid upward direction
            // with black colour adds no light.
            Globals.SetVector(s_mainLightPosition, new Vector4(0f, 1f, 0f, 0f));
            Globals.SetVector(s_mainLightColor, Vector4.Zero);
        }

        int count = 0;
        int cookieLight = -1;
        // The pipeline can lower the limit but not raise it past the array size. Lights are taken
        // in list order, so those after the limit are dropped whatever their brightness.
        int max = Math.Min(_pipeline?.MaxAdditionalLightsCount ?? ShaderLibrary.MaxAdditionalLights, ShaderLibrary.MaxAdditionalLights);
        for (int i = 0; i < _lights.Count && count < max; i++)
        {
            Light l = _lights[i];
            if (l.IsDestroyed || !l.IsActiveAndEnabled || (l.Type != LightType.Point && l.Type != LightType.Spot))
            {
                continue;
            }

            Vector3 position = l.Transform.Position;
            Vector3 forward = l.Transform.Forward;
            Color c = l.Color * l.Intensity;
            // The floor keeps 1 / range² finite for a light of zero range.
            float range = MathF.Max(l.Range, 1e-3f);
            // For a point light, cosine · 0 + 1 is 1 at every angle, so the cone term has no
            // effect.
            float scale = 0f;
            float offset = 1f;
            if (l.Type == LightType.Spot)
            {
                float cosOuter = MathF.Cos(l.SpotAngle * 0.5f * Mathf.Deg2Rad);
                float cosInner = MathF.Cos(MathF.Min(l.InnerSpotAngle, l.SpotAngle) * 0.5f * Mathf.Deg2Rad);
                // Makes cosine · scale + offset run from 0 at the outer edge to 1 at the inner.
                // Angles of 120 and 0 degrees give cosines 0.5 and 1, so scale 2 and offset -1.
                // The inner angle is capped at the outer one, and the floor avoids a division by
                // zero when they are equal.
                scale = 1f / MathF.Max(cosInner - cosOuter, 1e-4f);
                offset = -cosOuter * scale;
                // Only the first published spot light with a live cookie gets it, and its array
                // slot is recorded, not its index in the light list.
                if (cookieLight < 0 && l.Cookie is { IsDestroyed: false } cookie)
                {
                    cookieLight = count;
                    Globals.SetTexture(s_cookieTexture, cookie);
                    Globals.SetMatrix(s_cookieMatrix, MatrixMath.SpotProjection(l.Transform.WorldToLocalMatrix, range, l.SpotAngle));
                }
            }

            _lightPositions[count] = new Vector4(position, 1f);
            _lightColors[count] = new Vector4(c.R, c.G, c.B, 1f);
            _lightAttenuations[count] = new Vector4(1f / (range * range), scale, offset, 0f);
            _lightDirections[count] = new Vector4(forward, 0f);
            count++;
        }

        // Unused slots are zeroed so that lights from an earlier publish don't linger.
        for (int i = count; i < ShaderLibrary.MaxAdditionalLights; i++)
        {
            _lightPositions[i] = _lightColors[i] = _lightAttenuations[i] = _lightDirections[i] = Vector4.Zero;
        }

        Globals.SetFloat(s_lightCount, count);
        Globals.SetVectorArray(s_lightPositions, _lightPositions);
        Globals.SetVectorArray(s_lightColors, _lightColors);
        Globals.SetVectorArray(s_lightAttenuations, _lightAttenuations);
        Globals.SetVectorArray(s_lightDirections, _lightDirections);
        Globals.SetFloat(s_cookieLight, cookieLight);
        // With no cookie the index is -1 and the keyword goes off; the texture and matrix set
        // earlier are left in place.
        Globals.SetKeyword(SpotCookieKeyword, cookieLight >= 0);
    }

    private void PublishCameraGlobals(Camera camera, in CameraMatrices matrices)
    {
        Globals.SetVector(s_cameraPosition, new Vector4(matrices.Position, 0f));
        RectInt v = matrices.Viewport;
        // An empty viewport counts as one pixel, which keeps the reciprocals below finite.
        float w = Math.Max(1, v.Width);
        float h = Math.Max(1, v.Height);
        Globals.SetVector(s_screenParams, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
        Globals.SetVector(s_projectionParams, new Vector4(1f, matrices.Near, matrices.Far, matrices.Far != 0f ? 1f / matrices.Far : 0f));
        Globals.SetMatrix(s_matrixV, matrices.View);
        Globals.SetMatrix(s_matrixP, matrices.Projection);
    }
}
