using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>Turns the chase camera's pivot about its vertical axis towards a target yaw, at <see cref="rotationSpeed"/> degrees per second.</summary>
/// <remarks>Thread: main only. Within 0.1 degree of the target nothing moves; a target that is not finite is refused.</remarks>
public sealed class RacingCarCameraController : Behaviour, ITemplateFields
{
    private const float DeadBand = 0.1f;

    public Transform? rotationNode;
    public float rotationSpeed;
    public float startAngle;
    private float _targetAngle;
    private float _realAngle;

    /// <summary>The yaw the pivot has now, degrees.</summary>
    public float RealAngle => _realAngle;

    /// <summary>Takes "rotationNode", "rotationSpeed" and "startAngle" from the camera's scene object.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        rotationNode = f.ComponentField<Transform>(nameof(rotationNode)) ?? rotationNode;
        rotationSpeed = f.FloatField(nameof(rotationSpeed), rotationSpeed);
        startAngle = f.FloatField(nameof(startAngle), startAngle);
    }

    public void SetTargetRotation(float angle)
    {
        if (float.IsFinite(angle))
        {
            _targetAngle = angle;
        }
        else
        {
            Vorn.Core.VORNLog.Warning("RacingCarCameraController", $"{Name}: a target rotation must be finite, not {angle}.");
        }
    }

    protected override void Start()
    {
        _targetAngle = _realAngle = startAngle;
        Turn();
    }

    protected override void Update()
    {
        if (MathF.Abs(_realAngle - _targetAngle) > DeadBand)
        {
            _realAngle = Mathf.MoveTowards(_realAngle, _targetAngle, Engine.Time.DeltaTime * rotationSpeed);
            Turn();
        }
    }

    private void Turn()
    {
        if (rotationNode is not null && IsAlive(rotationNode))
        {
            rotationNode.LocalRotation = QuaternionMath.Euler(0f, _realAngle, 0f);
        }
    }
}
