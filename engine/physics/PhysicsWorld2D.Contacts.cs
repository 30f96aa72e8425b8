using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Tumbleroll.Engine;

// Contacts are queued while Aether steps (its world is locked then) and handed to game code after.
// A contact needs at least one dynamic body: two triggers touch when one of them moves with a
// rigidbody, static and kinematic shapes never report each other.
// Triggers are not Aether sensors: a sensor's overlap test builds new vertex arrays every step.
// They are ordinary shapes whose contacts are switched off before the solver sees them, so
// they touch as the shapes' own collision finds them and never push.
public sealed partial class PhysicsWorld2D
{
    // Room for the contacts that begin or end in a step, so a step with more of them than any before allocates nothing.
    private readonly List<ContactEvent> _contacts = new(EnginePools.Contacts);

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
            _contacts.Add(new ContactEvent(a, b, a.isTrigger || b.isTrigger ? ContactKind.TriggerEnter : ContactKind.CollisionEnter));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        // Solid contacts report only their start; the game has no use for their end.
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b && (a.isTrigger || b.isTrigger))
            _contacts.Add(new ContactEvent(a, b, ContactKind.TriggerExit));
    }

    private static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is Collider2D { isTrigger: true } || contact.FixtureB.Tag is Collider2D { isTrigger: true })
            contact.Enabled = false;
    }

    private void DispatchContacts()
    {
        // Callbacks may end more contacts (a collider switched off); those join this same pass.
        for (int i = 0; i < _contacts.Count; i++)
        {
            var e = _contacts[i];
            Deliver(e.A, e.B, e.Kind);
            Deliver(e.B, e.A, e.Kind);
        }
        _contacts.Clear();
    }

    // Every component of the collider's object hears it, and those of its rigidbody's object too.
    private void Deliver(Collider2D self, Collider2D other, ContactKind kind)
    {
        var go = self.GameObject;
        DeliverTo(go, other, kind);
        var bodyObject = self.Owner?.GameObject;
        if (bodyObject != null && bodyObject != go) DeliverTo(bodyObject, other, kind);
    }

    private void DeliverTo(GameObject go, Collider2D other, ContactKind kind)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var mark = _runtime.Allocations?.Begin() ?? default;
            try
            {
                switch (kind)
                {
                    case ContactKind.TriggerEnter: c.CallTriggerEnter(other); break;
                    case ContactKind.TriggerExit: c.CallTriggerExit(other); break;
                    default: c.CallCollisionEnter(other); break;
                }
            }
            catch (Exception ex) when (GameCrashException.CanGoOn(ex))
            {
                Debug.LogError($"Contact callback of {c.GetType().Name} on '{go.Name}' failed: {ex}");
            }
            _runtime.Allocations?.End(mark, "contact", c, kind == ContactKind.CollisionEnter ? "collision" : "trigger");
        }
    }

    private enum ContactKind : byte { TriggerEnter, TriggerExit, CollisionEnter }

    private readonly record struct ContactEvent(Collider2D A, Collider2D B, ContactKind Kind);
}
