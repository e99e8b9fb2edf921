/*
 * Drops a body through a trigger onto the ground and checks that several receivers get the same
 * reports. Each Receiver turns a report into text in its own Seen list, so comparing lists
 * compares what was read. DerivedReceiver inherits those overrides, while Bystander stands between
 * receivers without reporting anything.
 */
using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

/// <summary>Who gets contact and trigger reports on an object, and what each receiver reads.</summary>
public sealed class ReportReceiverTests
{
    private class Receiver : Behaviour
    {
        public readonly List<string> Seen = new();

        protected internal override void OnContactBegin(ContactReport contact)
        {
            base.OnContactBegin(contact);
            // Reads the last point, so the whole contact list must still be readable when a later
            // receiver runs.
            var c = contact.GetContact(contact.ContactCount - 1);
            Seen.Add(FormattableString.Invariant(
                $"begin {contact.SceneObject.Name} by {contact.ThisCollider.Name}: {contact.ContactCount} points, normal {c.Normal.Y:F2}, impulse {contact.Impulse.Y:F2}"));
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            base.OnTriggerEnter(other);
            Seen.Add("enter " + other.Name);
        }
    }

    // Receives through its base's overrides.
    private sealed class DerivedReceiver : Receiver
    {
    }

    // Overrides nothing that reports: sits between receivers.
    private sealed class Bystander : Behaviour
    {
    }

    [Fact]
    public void Every_receiver_on_the_body_and_the_collider_object_reads_the_whole_report()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var zone = PhysicsScenes.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 1f, 4f));
        zone.IsTrigger = true;

        var root = new SceneObject("Body");
        // Stays inactive until collider and receivers are in place, so the body starts complete.
        root.SetActive(false);
        root.Transform.Position = new Vector3(0f, 2.5f, 0f);
        root.AddComponent<RigidBody>().Mass = 2f;
        var shell = root.CreateChild("Shell");
        shell.AddComponent<BoxCollider>().Size = Vector3.One;
        var first = root.AddComponent<Receiver>();
        root.AddComponent<Bystander>();
        var second = root.AddComponent<DerivedReceiver>();
        var onCollider = shell.AddComponent<Receiver>();
        root.SetActive(true);

        // The shell's underside falls from 2 m, through the zone's top at 1.5 m, to the ground
        // within about 0.64 s.
        rt.RunFor(1.5f);
        Assert.Equal(2, first.Seen.Count);
        Assert.Equal("enter Zone", first.Seen[0]);
        Assert.StartsWith("begin Ground by Shell: ", first.Seen[1]);
        // The text holds count, normal and impulse, so equality covers the report's data too.
        Assert.Equal(first.Seen, second.Seen);
        Assert.Equal(first.Seen, onCollider.Seen);
    }
}
