using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tumbleroll.Engine;

/// <summary>
/// Fills the physics engine's own pools when a scene's world is built, so its steps allocate
/// nothing later in the ride. Aether keeps the contacts that ended in a free list and makes new
/// ones only when that list is empty; its island (the bodies and contacts solved together) and
/// its contact solver grow their scratch arrays the first time a step needs more. In a fresh
/// world every one of those is empty: the first step of a ride made about 30 KB, and each first
/// touch of another tile a contact more. Only the island has a public way to size it; the free
/// list, the solver's constraints and the world's search stack are reached by name, as Aether
/// 2.2 spells them. None of it changes what a step computes: a contact taken from the list is
/// reset as a new one is made, and scratch arrays are written before they are read.
/// </summary>
internal static class EnginePools
{
    /// <summary>Contacts kept ready: more than a ride has at once (the ball's neighbours, triggers, a boss's parts).</summary>
    internal const int Contacts = 128;

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly FieldInfo? FreeContacts = typeof(ContactManager).GetField("_contactPoolList", Any);
    private static readonly MethodInfo? CreateContact = typeof(Contact).GetMethod("Create", Any);
    private static readonly MethodInfo? ClearContact = typeof(Contact).GetMethod("Destroy", Any, Type.EmptyTypes);
    private static readonly PropertyInfo? NextContact = typeof(Contact).GetProperty("Next", Any);
    private static readonly PropertyInfo? PreviousContact = typeof(Contact).GetProperty("Prev", Any);
    private static readonly FieldInfo? IslandSolver = typeof(Island).GetField("_contactSolver", Any);
    private static readonly FieldInfo? VelocityConstraints = typeof(ContactSolver).GetField("_velocityConstraints", Any);
    private static readonly FieldInfo? PositionConstraints = typeof(ContactSolver).GetField("_positionConstraints", Any);
    private static readonly FieldInfo? SearchStack = typeof(AWorld).GetField("_stack", Any);

    private static bool s_warned;

    // Calls made once from the members above, so filling a world's list costs no reflection per contact.
    private static readonly Func<ContactManager, Fixture, int, Fixture, int, Contact>? MakeContact =
        CallOf<Func<ContactManager, Fixture, int, Fixture, int, Contact>>(CreateContact);
    private static readonly Action<Contact>? Clear = CallOf<Action<Contact>>(ClearContact);
    private static readonly Func<Contact, Contact>? GetNext = CallOf<Func<Contact, Contact>>(NextContact?.GetMethod);
    private static readonly Action<Contact, Contact>? SetNext = CallOf<Action<Contact, Contact>>(NextContact?.SetMethod);
    private static readonly Action<Contact, Contact>? SetPrevious = CallOf<Action<Contact, Contact>>(PreviousContact?.SetMethod);

    // Null, as for a member not found, when another version of the engine changed its shape.
    private static T? CallOf<T>(MethodInfo? method) where T : Delegate
    {
        try { return method?.CreateDelegate<T>(); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>True when every member this reaches for is where it is expected (a test holds the engine's version to it).</summary>
    internal static bool Reachable => FreeContacts != null && MakeContact != null && Clear != null && GetNext != null && SetNext != null
        && SetPrevious != null && IslandSolver != null && VelocityConstraints != null && PositionConstraints != null && SearchStack != null;

    /// <summary>Sizes the world's pools for <paramref name="bodies"/> bodies; once per world, after its first bodies are built.</summary>
    internal static void Fill(AWorld world, int bodies)
    {
        int bodyRoom = Math.Max(64, bodies * 2);
        world.Island.Reset(bodyRoom, Contacts, 16, world.ContactManager);
        if (!Reachable)
        {
            if (!s_warned) Debug.LogWarning($"Physics: the engine's pools are not filled ahead ({PhysicsWorld2D.Version}); its steps allocate as they first need room.");
            s_warned = true;
            return;
        }
        if (SearchStack!.GetValue(world) is not Body[] stack || stack.Length < bodyRoom) SearchStack.SetValue(world, new Body[bodyRoom]);
        FillSolver(world.Island);
        FillFreeContacts(world);
        FillBroadPhase(world.ContactManager.BroadPhase);
    }

    /// <summary>Pairs of shapes whose boxes overlap, found in one step: every shape's first step finds them all at once.</summary>
    internal const int Pairs = 1024;

    // The broad phase keeps the pairs it found in a step in one array and walks its tree with a
    // stack; both grow the first time a step needs more.
    private static void FillBroadPhase(object broadPhase)
    {
        if (FieldOf(broadPhase, "_pairBuffer") is { } buffer && FieldOf(broadPhase, "_pairCapacity") is { } capacity
            && buffer.GetValue(broadPhase) is Array pairs && pairs.Length < Pairs)
        {
            var room = Array.CreateInstance(pairs.GetType().GetElementType()!, Pairs);
            Array.Copy(pairs, room, pairs.Length);
            buffer.SetValue(broadPhase, room);
            capacity.SetValue(broadPhase, Pairs);
        }
        if (FieldOf(broadPhase, "_tree")?.GetValue(broadPhase) is { } tree)
        {
            foreach (var name in (string[])["_queryStack", "_raycastStack"])
                if (FieldOf(tree, name)?.GetValue(tree) is Stack<int> walk) walk.EnsureCapacity(256);
        }
    }

    // The broad phase's fields are its generic base's, which a lookup on the class itself does not see.
    private static FieldInfo? FieldOf(object o, string name)
    {
        for (var t = o.GetType(); t != null; t = t.BaseType)
            if (t.GetField(name, Any | BindingFlags.DeclaredOnly) is { } f) return f;
        return null;
    }

    private static void FillSolver(Island island)
    {
        var solver = IslandSolver!.GetValue(island);
        if (solver == null) return;
        if (VelocityConstraints!.GetValue(solver) is not ContactVelocityConstraint[] velocities || velocities.Length < Contacts)
        {
            velocities = new ContactVelocityConstraint[Contacts];
            for (int i = 0; i < velocities.Length; i++) velocities[i] = new ContactVelocityConstraint();
            VelocityConstraints.SetValue(solver, velocities);
        }
        if (PositionConstraints!.GetValue(solver) is not ContactPositionConstraint[] positions || positions.Length < Contacts)
        {
            positions = new ContactPositionConstraint[Contacts];
            for (int i = 0; i < positions.Length; i++) positions[i] = new ContactPositionConstraint();
            PositionConstraints.SetValue(solver, positions);
        }
    }

    // Contacts are made the engine's own way (between any two shapes of the world; each is reset
    // for the pair it is given later), cleared, then put on the free list.
    private static void FillFreeContacts(AWorld world)
    {
        if (FreeContacts!.GetValue(world.ContactManager) is not Contact head) return;
        Fixture? a = null, b = null;
        foreach (var body in world.BodyList)
        {
            foreach (var f in body.FixtureList)
            {
                if (a == null) a = f;
                else { b = f; break; }
            }
            if (b != null) break;
        }
        if (a == null || b == null) return;
        int free = 0;
        for (var c = GetNext!(head); c != null && c != head; c = GetNext(c)) free++;
        if (free >= Contacts) return;
        var made = new Contact[Contacts - free];
        // All made before any goes on the list, which is where the engine would take them from.
        for (int i = 0; i < made.Length; i++) made[i] = MakeContact!(world.ContactManager, a, 0, b, 0);
        foreach (var c in made)
        {
            Clear!(c);
            var first = GetNext(head);
            SetPrevious!(c, head);
            SetNext!(c, first);
            SetPrevious(first, c);
            SetNext(head, c);
        }
    }
}
