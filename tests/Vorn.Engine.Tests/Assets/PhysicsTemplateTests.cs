/*
 * Stores physics components in a template, builds the object from it and compares the settings
 * with what was stored. Build does the whole trip: it writes a bundle, loads it, registers the
 * physics types and instantiates the template. One test uses valid settings on a car with two
 * children, the other uses values that a body or collider cannot take.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Assets;

/// <summary>Bodies, colliders and wheels as templates and scenes store them.</summary>
public class PhysicsTemplateTests
{
    private static JsonArray N(params double[] v) => BundleFixture.Numbers(v);

    /// <summary>
    /// Builds one component entry in the form templates use. The tests give every object and
    /// component in a template a fid of its own.
    /// </summary>
    private static JsonObject Component(string type, int fid, JsonObject fields) => new() { ["type"] = type, ["fid"] = fid, ["fields"] = fields };

    /// <summary>
    /// Wraps the given root in a bundle and returns the live object made from it. The fixture is
    /// disposed on return, so the tests read the components after it is gone, and the object may
    /// not depend on the bundle file.
    /// </summary>
    private static GameObject Build(JsonObject root)
    {
        using var fx = new BundleFixture();
        var w = new BundleWriter("cars.bytes");
        w.AddAsset("car", "Prefabs/Car", w.AddObject(AssetKind.GameObject, "Car", new JsonObject { ["root"] = root }));
        AssetBundle bundle = fx.Registry.LoadFromFile(fx.Write(w, "cars.bytes"))!;
        // Only the physics types are registered, so templates built here should use no other
        // components.
        var types = new ComponentTypeRegistry();
        PhysicsComponentTypes.Register(types);
        return new TemplateInstantiator(types).Instantiate(bundle.LoadAsset<ObjectTemplate>("car")!);
    }

    [Fact]
    public void A_car_brings_its_body_colliders_and_wheels_with_their_settings()
    {
        using var test = new TestEngine();
        // The body and the box sit on the root, while the wheel and the trigger sphere are on
        // children, so the components of nested objects are covered as well.
        GameObject car = Build(new JsonObject
        {
            ["name"] = "Car", ["fid"] = 1,
            ["components"] = new JsonArray(
                Component("RigidBody", 2, new JsonObject
                {
                    ["mass"] = 20, ["drag"] = 1.1, ["angularDrag"] = 3, ["useGravity"] = false, ["isKinematic"] = true, ["centerOfMass"] = N(0, -0.04, 0),
                }),
                Component("BoxCollider", 3, new JsonObject { ["center"] = N(0, 0.06, 0), ["size"] = N(0.3, 0.12, 0.52) })),
            ["children"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "Wheel", ["fid"] = 4,
                    ["components"] = new JsonArray(Component("WheelCollider", 5, new JsonObject
                    {
                        ["center"] = N(0, 0.01, 0), ["radius"] = 0.085, ["suspensionDistance"] = 0.06, ["spring"] = 2200, ["damper"] = 160,
                        ["forwardGrip"] = 0.9, ["sidewaysGrip"] = 1.2,
                    })),
                },
                new JsonObject
                {
                    ["name"] = "Gate", ["fid"] = 6,
                    ["components"] = new JsonArray(Component("SphereCollider", 7, new JsonObject { ["center"] = N(0, 0.07, 0), ["radius"] = 0.18, ["isTrigger"] = true })),
                }),
        });

        RigidBody body = car.GetComponent<RigidBody>()!;
        // The table holds doubles and the components floats, so 1.1 must be rounded to the same
        // value as the literal 1.1f for this exact comparison to hold.
        Assert.Equal((20f, 1.1f, 3f, false, true, new Vector3(0, -0.04f, 0)), (body.Mass, body.Drag, body.AngularDrag, body.UseGravity, body.IsKinematic, body.CenterOfMass));
        BoxCollider box = car.GetComponent<BoxCollider>()!;
        // The box stores no isTrigger, so false is the default here, unlike the sphere below,
        // which sets it.
        Assert.Equal((new Vector3(0, 0.06f, 0), new Vector3(0.3f, 0.12f, 0.52f), false), (box.Center, box.Size, box.IsTrigger));
        WheelCollider wheel = car.Transform.Find("Wheel")!.GameObject.GetComponent<WheelCollider>()!;
        Assert.Equal((new Vector3(0, 0.01f, 0), 0.085f, 0.06f, 2200f, 160f, 0.9f, 1.2f),
            (wheel.Center, wheel.Radius, wheel.SuspensionDistance, wheel.Spring, wheel.Damper, wheel.ForwardGrip, wheel.SidewaysGrip));
        // The wheel's own object has no body, so the wheel must have found the one on its parent.
        Assert.Same(body, wheel.AttachedRigidBody);
        SphereCollider sphere = car.Transform.Find("Gate")!.GameObject.GetComponent<SphereCollider>()!;
        Assert.Equal((new Vector3(0, 0.07f, 0), 0.18f, true), (sphere.Center, sphere.Radius, sphere.IsTrigger));
    }

    [Fact]
    public void Settings_a_body_cannot_have_keep_its_own_and_a_missing_setting_its_default()
    {
        using var test = new TestEngine();
        // The negative mass, drag and radius are all out of range, and useGravity is left out to
        // show its default.
        GameObject car = Build(new JsonObject
        {
            ["name"] = "Car", ["fid"] = 1,
            ["components"] = new JsonArray(
                Component("RigidBody", 2, new JsonObject { ["mass"] = -5, ["drag"] = -1 }),
                Component("SphereCollider", 3, new JsonObject { ["radius"] = -2 })),
        });

        RigidBody body = car.GetComponent<RigidBody>()!;
        // The refused mass leaves the body at 1 instead of -5, the drag reads 0 instead of -1, and
        // gravity is on because nothing was stored for it.
        Assert.Equal((1f, 0f, true), (body.Mass, body.Drag, body.UseGravity));
        // A negative radius ends as 0, so the sphere never has a size below zero.
        Assert.Equal(0f, car.GetComponent<SphereCollider>()!.Radius);
        // The refusal must also be reported, with the rejected value, so that the author of the
        // template can find it.
        Assert.Contains(test.Log, l => l.Kind == LogKind.Warning && l.Message.Contains("a mass of -5 is refused", StringComparison.Ordinal));
    }
}
