/*
 * Checks that instantiating a template carries over the settings of its body, colliders and wheel,
 * on the root and on child objects. The test fills a template, copies it once and reads the values
 * back from the copy; no step is run. A new setting should be added both where the template is
 * filled and in the assertions, with a value that differs from its default, otherwise a lost
 * setting goes unnoticed.
 */
using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

public sealed class PhysicsTemplateTests
{
    [Fact]
    public void A_copy_of_a_template_keeps_the_settings_of_its_body_colliders_and_wheels()
    {
        using var rt = TestRuntime.Create();
        var template = SceneObject.CreateTemplate("Cart");
        var body = template.AddComponent<RigidBody>();
        body.Mass = 1300f;
        body.Drag = 0.2f;
        body.AngularDrag = 0.4f;
        // These three flags are the reverse of what a new body has, as other tests see such bodies
        // fall and go to sleep, so a dropped flag shows up.
        body.UseGravity = false;
        body.IsKinematic = true;
        body.CanSleep = false;
        body.CenterOfMass = new Vector3(0f, -0.3f, 0.1f);
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1f, 4f);
        box.Center = new Vector3(0f, 0.5f, 0f);
        box.IsTrigger = true;
        box.Friction = 0.9f;
        box.Bounciness = 0.3f;
        // The other shapes sit on children, so the copy has to reproduce the hierarchy as well as
        // the root's components.
        var sphere = template.CreateChild("Ball").AddComponent<SphereCollider>();
        sphere.Radius = 0.25f;
        var capsule = template.CreateChild("Pole").AddComponent<CapsuleCollider>();
        capsule.Radius = 0.1f;
        capsule.Height = 3f;
        capsule.Direction = CapsuleAxis.X;
        var wheel = template.CreateChild("Wheel").AddComponent<WheelCollider>();
        wheel.Radius = 0.31f;
        wheel.Mass = 18f;
        wheel.SuspensionDistance = 0.15f;
        wheel.RollingResistance = 0.02f;
        wheel.LoadSensitivity = 0.2f;
        wheel.WheelDampingRate = 0.5f;
        wheel.ForceAppPointDistance = 0.1f;
        wheel.SuspensionSpring = new JointSpring(40000f, 4000f, 0.4f);
        wheel.ForwardFriction = new WheelFrictionCurve(0.2f, 1.1f, 0.7f, 0.8f, 1.2f);
        wheel.SidewaysFriction = new WheelFrictionCurve(0.25f, 1.2f, 0.6f, 0.9f, 1.3f);

        var copy = SceneObject.Instantiate(template);
        var b = copy.GetComponent<RigidBody>()!;
        var c = copy.GetComponent<BoxCollider>()!;
        // Found by type alone, which is unambiguous because the template holds one wheel, one
        // sphere and one capsule.
        var w = copy.GetComponentInChildren<WheelCollider>()!;

        // Tuples compare value by value, and the floats must match exactly since copying involves
        // no arithmetic.
        Assert.Equal((1300f, 0.2f, 0.4f, false, true, false), (b.Mass, b.Drag, b.AngularDrag, b.UseGravity, b.IsKinematic, b.CanSleep));
        Assert.Equal(new Vector3(0f, -0.3f, 0.1f), b.CenterOfMass);
        Assert.Equal((new Vector3(2f, 1f, 4f), new Vector3(0f, 0.5f, 0f), true, 0.9f, 0.3f), (c.Size, c.Center, c.IsTrigger, c.Friction, c.Bounciness));
        Assert.Equal(0.25f, copy.GetComponentInChildren<SphereCollider>()!.Radius);
        var p = copy.GetComponentInChildren<CapsuleCollider>()!;
        Assert.Equal((0.1f, 3f, CapsuleAxis.X), (p.Radius, p.Height, p.Direction));
        Assert.Equal((0.31f, 18f, 0.15f, 0.02f, 0.2f, 0.5f, 0.1f), (w.Radius, w.Mass, w.SuspensionDistance, w.RollingResistance, w.LoadSensitivity, w.WheelDampingRate, w.ForceAppPointDistance));
        // The template's wheel still holds its own settings, so it serves as the expected value
        // for the spring and both friction curves.
        Assert.Equal(wheel.SuspensionSpring, w.SuspensionSpring);
        Assert.Equal(wheel.ForwardFriction, w.ForwardFriction);
        Assert.Equal(wheel.SidewaysFriction, w.SidewaysFriction);
    }
}
