/*
 * Carries depth-of-field settings from stored template data into a running timeline. ApplyFields
 * has to run first; CreatePlayable then hands a snapshot of the fields, with the timeline's object
 * as root, to a new DepthOfFieldPlayableBehaviour, which does the writing when its clip plays. A
 * field changed afterwards does not reach a playable that already exists.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;

namespace Vorn.Render.TimelineClips;

/// <summary>
/// A cut-scene clip that, whenever it starts or resumes, writes a whole set of depth-of-field values into
/// the volume of the child named <see cref="volumeName"/> under the timeline's object.
/// </summary>
/// <remarks>
/// Main thread. Stored fields: "volumeName", "mode" (0 off, 1 Gaussian, 2 bokeh), "gaussianStart", "gaussianEnd",
/// "gaussianMaxRadius", "highQualitySampling", "focusDistance", "focalLength", "aperture", "bladeCount",
/// "bladeCurvature", "bladeRotation".
/// </remarks>
public sealed class DepthOfFieldPlayableAsset : PlayableAsset, ITemplateFields
{
    public DepthOfFieldPlayableAsset()
        : base(nameof(DepthOfFieldPlayableAsset))
    {
    }

    public string? volumeName;
    /// <summary>
    /// An asset that stores only a volume name still writes Off and the other defaults here into
    /// that volume when its clip plays.
    /// </summary>
    public DepthOfFieldMode mode = DepthOfFieldMode.Off;
    public float gaussianStart = 10f;
    public float gaussianEnd = 30f;
    public float gaussianMaxRadius = 1f;
    public bool highQualitySampling;
    public float focusDistance = 10f;
    public float focalLength = 50f;
    public float aperture = 5.6f;
    public int bladeCount = 5;
    public float bladeCurvature = 1f;
    public float bladeRotation;

    /// <summary>
    /// A setting has to be listed here as well as declared: without its line the behaviour would
    /// silently play its own default, for example an aperture of 5.6 whatever was stored.
    /// </summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) =>
        Playable.Create(graph, new DepthOfFieldPlayableBehaviour
        {
            root = owner,
            volumeName = volumeName,
            mode = mode,
            gaussianStart = gaussianStart,
            gaussianEnd = gaussianEnd,
            gaussianMaxRadius = gaussianMaxRadius,
            highQualitySampling = highQualitySampling,
            focusDistance = focusDistance,
            focalLength = focalLength,
            aperture = aperture,
            bladeCount = bladeCount,
            bladeCurvature = bladeCurvature,
            bladeRotation = bladeRotation,
        });

    /// <summary>
    /// The keys come from nameof, so renaming a field also renames the stored key it is read from,
    /// and existing data would no longer match.
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        // This read has no fallback argument, so Has guards it and a missing key leaves the name
        // alone. A null or empty name makes the behaviour return without writing.
        if (f.Has(nameof(volumeName), out SerializedValue name))
        {
            volumeName = name.AsString();
        }

        mode = (DepthOfFieldMode)f.IntField(nameof(mode), (int)mode);
        gaussianStart = f.FloatField(nameof(gaussianStart), gaussianStart);
        gaussianEnd = f.FloatField(nameof(gaussianEnd), gaussianEnd);
        gaussianMaxRadius = f.FloatField(nameof(gaussianMaxRadius), gaussianMaxRadius);
        highQualitySampling = f.BoolField(nameof(highQualitySampling), highQualitySampling);
        focusDistance = f.FloatField(nameof(focusDistance), focusDistance);
        focalLength = f.FloatField(nameof(focalLength), focalLength);
        aperture = f.FloatField(nameof(aperture), aperture);
        bladeCount = f.IntField(nameof(bladeCount), bladeCount);
        bladeCurvature = f.FloatField(nameof(bladeCurvature), bladeCurvature);
        bladeRotation = f.FloatField(nameof(bladeRotation), bladeRotation);
    }
}
