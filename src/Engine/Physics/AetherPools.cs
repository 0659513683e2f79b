using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Fills Aether's pools ahead of need. Aether allocates a contact (264 B with its two graph edges)
/// each time more pairs of fixtures overlap than ever before in a world, and grows its island's
/// contact array and its solver's constraints the same way, so a rising tower allocates in
/// ordinary frames for as long as it keeps breaking its record. The island is sized through its
/// public Reset; the contact pool (ContactManager._contactPoolList) and the island's solver are
/// internal, so they are reached through reflection. If a later Aether renames those members the
/// pools are left as they are; <see cref="MissingMembers"/> names what no longer resolves.
/// </summary>
internal static class AetherPools
{
    private static readonly FieldInfo? ContactPoolField = typeof(ContactManager).GetField("_contactPoolList", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly ConstructorInfo? ContactConstructor = typeof(Contact).GetConstructor(
        BindingFlags.Instance | BindingFlags.NonPublic, [typeof(Fixture), typeof(int), typeof(Fixture), typeof(int)]);
    private static readonly MethodInfo? ContactNextSetter = typeof(Contact).GetProperty(nameof(Contact.Next))?.GetSetMethod(nonPublic: true);
    private static readonly FieldInfo? IslandSolverField = typeof(Island).GetField("_contactSolver", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>The Aether internals this class reaches that the loaded Aether lacks; empty when all resolve.</summary>
    public static List<string> MissingMembers()
    {
        var missing = new List<string>();
        if (ContactPoolField is null)
        {
            missing.Add("ContactManager._contactPoolList");
        }

        if (ContactConstructor is null)
        {
            missing.Add("Contact(Fixture, int, Fixture, int)");
        }

        if (ContactNextSetter is null)
        {
            missing.Add("Contact.Next setter");
        }

        if (IslandSolverField is null)
        {
            missing.Add("Island._contactSolver");
        }

        return missing;
    }

    /// <summary>Contacts waiting in the world's pool, ready to be handed out without allocating (-1 when the pool cannot be read).</summary>
    public static int PooledContacts(World world)
    {
        if (ContactPoolField?.GetValue(world.ContactManager) is not Contact head)
        {
            return -1;
        }

        var n = 0;
        for (var c = head.Next; c is not null && c != head; c = c.Next)
        {
            n++;
        }

        return n;
    }

    /// <summary>
    /// Makes room for <paramref name="contacts"/> contacts and <paramref name="bodies"/> island
    /// bodies. Pool contacts are made as Aether itself leaves them there (reset, no fixtures), and a
    /// pooled contact is reset again before use, so physics runs the same whether a contact is new
    /// or pooled.
    /// </summary>
    public static void Reserve(World world, int contacts, int bodies)
    {
        world.Island.Reset(bodies, contacts, 0, world.ContactManager);

        // The island's solver makes its contact constraints (about 350 B each with their points)
        // the first time an island is solved and again whenever an island has more contacts than
        // ever; the constraint arrays are public fields of the solver, the solver a private field
        // of the island. Every constraint is filled in again before each solve.
        if (IslandSolverField?.GetValue(world.Island) is ContactSolver solver && (solver._velocityConstraints?.Length ?? 0) < contacts)
        {
            var velocities = new ContactVelocityConstraint[contacts];
            var positions = new ContactPositionConstraint[contacts];
            for (var i = 0; i < contacts; i++)
            {
                velocities[i] = new ContactVelocityConstraint();
                positions[i] = new ContactPositionConstraint();
            }

            solver._velocityConstraints = velocities;
            solver._positionConstraints = positions;
        }

        if (ContactPoolField?.GetValue(world.ContactManager) is not Contact head || ContactConstructor is null || ContactNextSetter is null)
        {
            return;
        }

        var have = PooledContacts(world);
        var args = new object?[] { null, 0, null, 0 };
        var next = new object?[1];
        for (var i = System.Math.Max(0, have); i < contacts; i++)
        {
            var contact = (Contact)ContactConstructor.Invoke(args);
            next[0] = head.Next;
            ContactNextSetter.Invoke(contact, next);
            next[0] = contact;
            ContactNextSetter.Invoke(head, next);
        }
    }
}
