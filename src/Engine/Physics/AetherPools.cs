using System.Reflection;
using nkast.Aether.Physics2D.Collision;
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
    private static readonly FieldInfo? TreeField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_tree", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? MoveBufferField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_moveBuffer", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? MoveCapacityField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_moveCapacity", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? PairBufferField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_pairBuffer", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? PairCapacityField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_pairCapacity", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? NodesField = typeof(DynamicTree<FixtureProxy>).GetField("_nodes", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? NodeCapacityField = typeof(DynamicTree<FixtureProxy>).GetField("_nodeCapacity", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? FreeListField = typeof(DynamicTree<FixtureProxy>).GetField("_freeList", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? NodeNextField = NodesField?.FieldType.GetElementType()?.GetField("Parent", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? NodeHeightField = NodesField?.FieldType.GetElementType()?.GetField("Height", BindingFlags.Instance | BindingFlags.NonPublic);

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

        FieldInfo?[] broadPhase = [TreeField, MoveBufferField, MoveCapacityField, PairBufferField, PairCapacityField, NodesField, NodeCapacityField, FreeListField, NodeNextField, NodeHeightField];
        string[] names = ["_tree", "_moveBuffer", "_moveCapacity", "_pairBuffer", "_pairCapacity", "DynamicTree._nodes", "DynamicTree._nodeCapacity", "DynamicTree._freeList", "TreeNode.Parent", "TreeNode.Height"];
        for (var i = 0; i < broadPhase.Length; i++)
        {
            if (broadPhase[i] is null)
            {
                missing.Add(i < 5 ? "DynamicTreeBroadPhase." + names[i] : names[i]);
            }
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

    /// <summary>
    /// Makes room in the broad phase for <paramref name="pieces"/> collider pieces: tree nodes
    /// for them and their branches, and the buffers of moved pieces and of the pairs they find.
    /// Aether doubles its node array when the free nodes run out (a round's tower passed 512 and
    /// then 1,024 nodes, some 70 KB each time, inside a drop's frame). The new nodes join the free
    /// list behind the ones it holds, in order, just where doubling puts them, so every piece gets
    /// the node number, and the world the pair order, it would have had.
    /// </summary>
    public static void ReservePieces(World world, int pieces)
    {
        if (world.ContactManager.BroadPhase is not DynamicTreeBroadPhase<FixtureProxy> broadPhase)
        {
            return;
        }

        Grow(broadPhase, MoveBufferField, MoveCapacityField, pieces);
        // A figure moved by code finds its pairs in one go, its own overlapping pieces among them:
        // a 40-piece figure found over 2,000.
        Grow(broadPhase, PairBufferField, PairCapacityField, 4 * pieces);
        if (TreeField?.GetValue(broadPhase) is not { } tree || NodesField?.GetValue(tree) is not Array nodes
            || NodeCapacityField is null || FreeListField is null || NodeNextField is null || NodeHeightField is null)
        {
            return;
        }

        var capacity = nodes.Length;
        var wanted = 2 * pieces;
        if (capacity >= wanted)
        {
            return;
        }

        var grown = Array.CreateInstance(nodes.GetType().GetElementType()!, wanted);
        Array.Copy(nodes, grown, capacity);
        for (var i = capacity; i < wanted; i++)
        {
            SetNode(grown, i, i + 1 < wanted ? i + 1 : -1, -1);
        }

        var free = (int)FreeListField.GetValue(tree)!;
        if (free == -1)
        {
            FreeListField.SetValue(tree, capacity);
        }
        else
        {
            var tail = free;
            for (var next = NextOf(grown, tail); next != -1; next = NextOf(grown, tail))
            {
                tail = next;
            }

            SetNode(grown, tail, capacity, -1);
        }

        NodesField.SetValue(tree, grown);
        NodeCapacityField.SetValue(tree, wanted);
    }

    private static int NextOf(Array nodes, int index) => (int)NodeNextField!.GetValue(nodes.GetValue(index))!;

    private static void SetNode(Array nodes, int index, int next, int height)
    {
        var node = nodes.GetValue(index)!;
        NodeNextField!.SetValue(node, next);
        NodeHeightField!.SetValue(node, height);
        nodes.SetValue(node, index);
    }

    /// <summary>Enlarges one of the broad phase's buffers, keeping what it holds.</summary>
    private static void Grow(object broadPhase, FieldInfo? buffer, FieldInfo? capacity, int wanted)
    {
        if (buffer?.GetValue(broadPhase) is not Array array || capacity is null || array.Length >= wanted)
        {
            return;
        }

        var grown = Array.CreateInstance(array.GetType().GetElementType()!, wanted);
        Array.Copy(array, grown, array.Length);
        buffer.SetValue(broadPhase, grown);
        capacity.SetValue(broadPhase, wanted);
    }
}
