/*
 * Delivers a step's contact, trigger and joint-break reports to the components that override the
 * matching hooks. DispatchReports, the last call in Step, gathers the queued reports into one list
 * and walks it by index. SendContact and SendToSide choose the objects on one side of a pair;
 * SendContactTo and SendToObject then filter that object's components and call the runtime. The
 * list and a single ContactReport are reused for every delivery, so a handler must copy what it
 * wants to keep from the report.
 */
namespace Karo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The hook calls are held as static delegates, so passing one to InvokeReport allocates
    /// nothing per report.
    /// </summary>
    private static readonly Action<Component, ContactReport> CallBegin = static (c, r) => c.OnContactBegin(r);
    private static readonly Action<Component, ContactReport> CallStay = static (c, r) => c.OnContactStay(r);
    private static readonly Action<Component, ContactReport> CallEnd = static (c, r) => c.OnContactEnd(r);
    private static readonly Action<Component, Collider> CallEnter = static (c, o) => c.OnTriggerEnter(o);
    private static readonly Action<Component, Collider> CallExit = static (c, o) => c.OnTriggerExit(o);
    private static readonly Action<Component, float> CallBreak = static (c, f) => c.OnJointBreak(f);

    /// <summary>
    /// Kind decides the type of Subject: a ContactPair, a TriggerPair or a Joint. The casts in
    /// DispatchReports rely on that match.
    /// </summary>
    private readonly List<(ReportKind Kind, object Subject)> reports = new();
    private readonly ContactReport report = new();

    /// <summary>Sends this step's reports. Handlers may add, remove or disable anything: the list is fixed first.</summary>
    private void DispatchReports()
    {
        reports.Clear();
        // Queue order is delivery order: contacts, then triggers, then broken joints.
        contacts.QueueReports(reports);
        triggers.QueueReports(reports);
        Joints.QueueReports(reports);

        for (int i = 0; i < reports.Count; i++)
        {
            var (kind, subject) = reports[i];
            switch (kind)
            {
                case ReportKind.ContactBegin:
                case ReportKind.ContactStay:
                case ReportKind.ContactEnd:
                    var pair = (ContactPair)subject;
                    // Side A hears first, then side B, each with the report seen from its own
                    // side.
                    SendContact(pair, true, kind);
                    SendContact(pair, false, kind);
                    if (kind == ReportKind.ContactEnd)
                    {
                        // Recycled only after both sides were served, because FillReport still
                        // reads the pair's points, normals and impulse.
                        contacts.Recycle(pair);
                    }

                    break;
                case ReportKind.TriggerEnter:
                case ReportKind.TriggerExit:
                    var tp = (TriggerPair)subject;
                    bool enter = kind == ReportKind.TriggerEnter;
                    var tcall = enter ? CallEnter : CallExit;
                    var tkind = enter ? HookMask.Kinds.TriggerEnter : HookMask.Kinds.TriggerExit;
                    string tname = enter ? nameof(Component.OnTriggerEnter) : nameof(Component.OnTriggerExit);
                    // Each side is handed the other side's collider.
                    SendToSide(tp.A, tkind, tcall, tp.B, tname);
                    SendToSide(tp.B, tkind, tcall, tp.A, tname);
                    break;
                case ReportKind.JointBreak:
                    var joint = (Joint)subject;
                    // A joint break goes to the joint's own object, with no second delivery to a
                    // body's object.
                    SendToObject(joint.SceneObject, HookMask.Kinds.JointBreak, CallBreak, joint.BrokenBy, nameof(Component.OnJointBreak));
                    break;
            }
        }

        // Drops the references to pairs and joints, so the list does not keep them alive until the
        // next step.
        reports.Clear();
    }

    /// <summary>
    /// One side's report goes to its body's object and, when the collider sits lower, the collider's object. It is
    /// filled once, for the first component whose type overrides the hook: handlers only read it (no setter is public).
    /// </summary>
    private void SendContact(ContactPair pair, bool toA, ReportKind kind)
    {
        var self = toA ? pair.A : pair.B;
        // The default arm stands for ContactEnd, the one other kind DispatchReports passes here.
        var (call, hook, name) = kind switch
        {
            ReportKind.ContactBegin => (CallBegin, HookMask.Kinds.ContactBegin, nameof(Component.OnContactBegin)),
            ReportKind.ContactStay => (CallStay, HookMask.Kinds.ContactStay, nameof(Component.OnContactStay)),
            _ => (CallEnd, HookMask.Kinds.ContactEnd, nameof(Component.OnContactEnd)),
        };

        var bodyObject = self.AttachedRigidBody?.SceneObject;
        var own = self.SceneObject;
        bool filled = false;
        // Without an attached body the collider's own object is the sole receiver.
        SendContactTo(bodyObject ?? own, pair, toA, hook, call, name, ref filled);
        // When body and collider share an object, this test keeps its components from being called
        // twice.
        if (bodyObject is not null && bodyObject != own)
        {
            SendContactTo(own, pair, toA, hook, call, name, ref filled);
        }
    }

    private void SendContactTo(SceneObject target, ContactPair pair, bool toA, HookMask.Kinds hook, Action<Component, ContactReport> call, string name, ref bool filled)
    {
        // Checked at delivery, since a handler called earlier in this dispatch may have destroyed
        // or deactivated the target.
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The hook mask is per type and rules out components without the override before their
            // running state is asked.
            if ((c.TypeHooks.Hooks & hook) == 0 || !c.IsRunning)
            {
                continue;
            }

            // The flag is shared by both calls in SendContact, so a side with no listener never
            // pays for filling the report.
            if (!filled)
            {
                FillReport(pair, toA);
                filled = true;
            }

            runtime.InvokeReport(c, call, report, name);
        }
    }

    private void FillReport(ContactPair pair, bool toA)
    {
        var self = toA ? pair.A : pair.B;
        var other = toA ? pair.B : pair.A;
        // The pair stores values from A's point of view, so B gets them negated. If B moves at (0,
        // -2, 0) relative to A, A's report says (0, -2, 0) and B's says (0, 2, 0).
        var rel = toA ? pair.RelativeVelocityOfB : -pair.RelativeVelocityOfB;
        var imp = toA ? pair.ImpulseOnA : -pair.ImpulseOnA;
        report.Set(self, other, rel, imp);
        var pts = pair.Points;
        var nrm = pair.Normals;
        for (int k = 0; k < pts.Length; k++)
        {
            // Points and normals are parallel arrays; positions are the same for both sides, only
            // the normal flips.
            report.AddPoint(pts[k], toA ? nrm[k] : -nrm[k]);
        }
    }

    /// <summary>
    /// Same routing as SendContact, body's object first and then a separate collider object, but
    /// the argument is ready made and needs no filling.
    /// </summary>
    private void SendToSide<T>(Collider self, HookMask.Kinds hook, Action<Component, T> call, T arg, string name)
    {
        var bodyObject = self.AttachedRigidBody?.SceneObject;
        var own = self.SceneObject;
        SendToObject(bodyObject ?? own, hook, call, arg, name);
        if (bodyObject is not null && bodyObject != own)
        {
            SendToObject(own, hook, call, arg, name);
        }
    }

    private void SendToObject<T>(SceneObject target, HookMask.Kinds hook, Action<Component, T> call, T arg, string name)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // IsRunning is read just before each call, so a component stopped by an earlier
            // handler is skipped.
            if ((c.TypeHooks.Hooks & hook) != 0 && c.IsRunning)
            {
                runtime.InvokeReport(c, call, arg, name);
            }
        }
    }
}
