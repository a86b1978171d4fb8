using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Logging;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Animation.GPUSkinning;

/// <summary>
/// A crowd of one baked animation: at start it reads the baked file, then places <see cref="count"/>
/// GPU-skinned instances at random (from <see cref="seed"/>) on a ring round its object, each facing along
/// the ring and playing clip <see cref="clip"/> with root motion and distance levels on, casting no shadow. A file that is
/// refused is logged and nothing is placed.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class GPUSkinningHerd : Behaviour, ITemplateFields
{
    public TextAsset? baked;
    public Material? material;
    public int count = 200;
    public float innerRadius = 6f;
    public float outerRadius = 24f;
    public int seed = 39;
    public int clip = 1;

    /// <summary>The instances placed, in order.</summary>
    public IReadOnlyList<GPUSkinningPlayerMono> Members { get; private set; } = [];

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var reader = new TemplateFieldReader(fields, references);
        baked = reader.AssetField(nameof(baked), baked);
        material = reader.AssetField(nameof(material), material);
        count = reader.IntField(nameof(count), count);
        innerRadius = reader.FloatField(nameof(innerRadius), innerRadius);
        outerRadius = reader.FloatField(nameof(outerRadius), outerRadius);
        seed = reader.IntField(nameof(seed), seed);
        clip = reader.IntField(nameof(clip), clip);
    }

    protected override void Start()
    {
        if (baked is null || material is null || Members.Count > 0)
        {
            return;
        }

        GPUSkinningBaked? data = GPUSkinningFormat.TryRead(baked.Bytes, baked.Name, out string? error);
        if (data is null)
        {
            Debug.LogError(error);
            return;
        }

        var random = new Random(seed);
        Func<float, float> offsets = GPUSkinningPlayer.TimeDiffSource;
        GPUSkinningPlayer.TimeDiffSource = max => random.NextSingle() * max;
        try
        {
            var members = new List<GPUSkinningPlayerMono>(count);
            for (int i = 0; i < count; i++)
            {
                float angle = random.NextSingle() * MathF.Tau;
                float radius = innerRadius + (outerRadius - innerRadius) * MathF.Sqrt(random.NextSingle());
                var go = new GameObject($"{data.Animation.name} {i}");
                go.Transform.SetParent(Transform, false);
                go.Transform.LocalPosition = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * radius;
                go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + (random.Next(2) == 0 ? -MathF.PI / 2f : MathF.PI / 2f));
                GPUSkinningPlayerMono member = go.AddComponent<GPUSkinningPlayerMono>();
                member.defaultPlayingClipIndex = clip;
                member.rootMotionEnabled = true;
                member.lodEnabled = true;
                member.Init(data.Animation, data.Mesh, material, data.Texture);

                // the shadow pass would draw the rest pose: a crowd casts none
                if (member.Player is { } player)
                {
                    player.Renderer.ShadowCastingMode = ShadowCastingMode.Off;
                }

                members.Add(member);
            }

            Members = members;
        }
        finally
        {
            GPUSkinningPlayer.TimeDiffSource = offsets;
        }
    }
}
