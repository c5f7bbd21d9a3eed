/*
 * Checks Node's child list and its world transforms. The first test runs seeded random operations
 * on a parent and on a plain list side by side, and requires the two to agree. The second changes
 * ancestors one at a time and reads the leaf's world position after the changes, so a position
 * kept from an earlier read would show up as wrong.
 */
using System.Numerics;

namespace Sinkhole.Engine.Tests;

public class NodeTreeTests
{
    /// <summary>Children leave from anywhere (destroyed, moved away) and new ones come: the order is the order added.</summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 300)]
    public void Children_keep_their_order_whatever_leaves(int seed, int size)
    {
        // A fixed seed makes a failing sequence repeatable.
        var rng = new Random(seed);
        var parent = new Node("parent");
        var other = new Node("other");
        var plain = new List<Node>();
        for (int i = 0; i < size; i++) plain.Add(parent.CreateChild("c" + i));
        for (int step = 0; step < size * 2; step++)
        {
            // Values 4 and 5 change nothing, so about a third of the steps only repeat the count
            // check.
            int op = rng.Next(6);
            if (op == 0 && plain.Count > 0)
            {
                var c = plain[rng.Next(plain.Count)];
                c.DestroyImmediate();
                plain.Remove(c);
            }
            else if (op == 1 && plain.Count > 0)
            {
                var c = plain[rng.Next(plain.Count)];
                c.SetParent(other);
                plain.Remove(c);
                Assert.Same(other, c.Parent);
            }
            else if (op == 2)
            {
                plain.Add(parent.CreateChild("n" + step));
            }
            else if (op == 3 && plain.Count > 0)
            {
                int i = rng.Next(plain.Count);
                Assert.Same(plain[i], parent.GetChild(i));
            }
            Assert.Equal(plain.Count, parent.ChildCount);
        }
        Assert.Equal(plain, parent.Children);
        // Names are unique here ("c" plus index, "n" plus step), so Find can only match the last
        // child itself.
        if (plain.Count > 0) Assert.Same(plain[^1], parent.Find(plain[^1].Name));
        parent.DestroyImmediate();
        Assert.All(plain, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void World_positions_follow_every_change_up_the_tree()
    {
        var root = new Node("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        leaf.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), leaf.Position);
        root.LocalPosition = new Vector3(0, 5, 0);
        AssertNear(new Vector3(1, 5, 0), leaf.Position);
        mid.LocalScale = new Vector3(2, 2, 2);
        AssertNear(new Vector3(2, 5, 0), leaf.Position);
        root.LocalRotation = MathUtil.Yaw(90);
        // The yaw turns the scaled offset (2, 0, 0) about the root, and the root's height of 5 is
        // added afterwards.
        AssertNear(Vector3.Transform(new Vector3(2, 0, 0), MathUtil.Yaw(90)) + new Vector3(0, 5, 0), leaf.Position);
        mid.SetLocalScaleX(1);
        AssertNear(Vector3.Transform(new Vector3(1, 0, 0), MathUtil.Yaw(90)) + new Vector3(0, 5, 0), leaf.Position);
        // Moved under another parent, and placed by world position there.
        var other = new Node("other") { LocalPosition = new Vector3(10, 0, 0) };
        leaf.SetParent(other, keepWorld: true);
        AssertNear(Vector3.Transform(new Vector3(1, 0, 0), MathUtil.Yaw(90)) + new Vector3(0, 5, 0), leaf.Position);
        other.LocalPosition = new Vector3(20, 0, 0);
        leaf.Position = new Vector3(3, 3, 3);
        AssertNear(new Vector3(3, 3, 3), leaf.Position);
        // The new parent is neither turned nor scaled, so local is world minus parent: 3 - 20 =
        // -17 on x.
        AssertNear(new Vector3(-17, 3, 3), leaf.LocalPosition);
    }

    /// <summary>
    /// Rotations leave small rounding errors, so positions are compared by distance rather than
    /// exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
