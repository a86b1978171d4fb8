/*
 * Copies template values onto the system's settings. ApplyFields hands each module's record to a
 * reader of its own, and ApplyMain does the longer "main" record. Reads pass the present value as
 * the fallback, so a template that names only some fields leaves the rest as they were, and
 * applying a second one adds to the first. Numbers that may be ranges go through ValueField.
 */
using Vorn.Engine.Assets;

namespace Vorn.Engine.Particles;

/// <remarks>
/// Template fields: "randomSeed" and one record per module. "main": "duration", "loop", "startLifetime",
/// "startSpeed", "startSize", "gravityModifier" (a number, or [min, max] for a range), "startColor",
/// "simulationSpeed", "simulationSpace", "scalingMode", "playOnAwake", "maxParticles". "emission":
/// "enabled", "rateOverTime". "shape": "enabled", "shapeType", "radius", "angle", "scale". "trails":
/// "enabled". Absent fields keep the defaults.
/// </remarks>
public sealed partial class ParticleSystem : ITemplateFields
{
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        // Clamped as a double before the cast, so that a negative seed such as -5 becomes 0
        // instead of wrapping to a large number; 0 then makes PlaySelf seed from the instance id.
        RandomSeed = f.Has("randomSeed", out SerializedValue seed) ? (uint)Math.Clamp(seed.AsDouble(), 0, uint.MaxValue) : RandomSeed;
        if (f.Has("main", out SerializedValue main))
        {
            ApplyMain(new TemplateFieldReader(main.AsRecord(), references));
        }

        if (f.Has("emission", out SerializedValue emission))
        {
            var e = new TemplateFieldReader(emission.AsRecord(), references);
            Emission.Enabled = e.BoolField("enabled", Emission.Enabled);
            Emission.RateOverTime = ValueField(e, "rateOverTime", Emission.RateOverTime);
        }

        if (f.Has("shape", out SerializedValue shape))
        {
            var s = new TemplateFieldReader(shape.AsRecord(), references);
            Shape.Enabled = s.BoolField("enabled", Shape.Enabled);
            Shape.ShapeType = s.EnumField("shapeType", Shape.ShapeType);
            Shape.Radius = s.FloatField("radius", Shape.Radius);
            Shape.Angle = s.FloatField("angle", Shape.Angle);
            Shape.Scale = s.Has("scale", out SerializedValue scale) ? scale.AsVector3() : Shape.Scale;
        }

        if (f.Has("trails", out SerializedValue trails))
        {
            Trails.Enabled = new TemplateFieldReader(trails.AsRecord(), references).BoolField("enabled", Trails.Enabled);
        }
    }

    private void ApplyMain(in TemplateFieldReader m)
    {
        MainModule main = Main;
        main.Duration = m.FloatField("duration", main.Duration);
        main.Loop = m.BoolField("loop", main.Loop);
        main.StartLifetime = ValueField(m, "startLifetime", main.StartLifetime);
        main.StartSpeed = ValueField(m, "startSpeed", main.StartSpeed);
        main.StartSize = ValueField(m, "startSize", main.StartSize);
        main.GravityModifier = ValueField(m, "gravityModifier", main.GravityModifier);
        main.StartColor = m.ColorField("startColor", main.StartColor);
        main.SimulationSpeed = m.FloatField("simulationSpeed", main.SimulationSpeed);
        main.SimulationSpace = m.EnumField("simulationSpace", main.SimulationSpace);
        main.ScalingMode = m.EnumField("scalingMode", main.ScalingMode);
        main.PlayOnAwake = m.BoolField("playOnAwake", main.PlayOnAwake);
        if (m.Has("maxParticles", out SerializedValue max))
        {
            int asked = max.AsInt();
            main.MaxParticles = asked;
            // The property is read back after the write: if it holds another number than the one
            // asked for, the warning names both, so the template's author can see why fewer
            // particles appear.
            if (main.MaxParticles != asked)
            {
                Engine.Log(LogKind.Warning, $"Particle system {Name}: maxParticles {asked} is outside 0 to {MainModule.MaxParticlesLimit}; {main.MaxParticles} is used.");
            }
        }
    }

    /// <summary>A number for a constant, a list of two numbers for a range.</summary>
    private static ParticleValue ValueField(in TemplateFieldReader r, string name, ParticleValue current)
    {
        if (!r.Has(name, out SerializedValue v))
        {
            return current;
        }

        // A plain number has to give a list of fewer than two entries here to be read as a
        // constant. So 2 becomes Of(2) and [1, 3] becomes Between(1, 3); entries after the second
        // are ignored.
        IReadOnlyList<SerializedValue> ends = v.AsList();
        return ends.Count >= 2 ? ParticleValue.Between(ends[0].AsFloat(), ends[1].AsFloat()) : ParticleValue.Of(v.AsFloat());
    }
}
