/*
 * Checks how a transform combines with its parent's and what reparenting preserves, using small
 * positions that can be worked out by hand.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine.Tests;

public class TransformTests
{
    private readonly Runtime _runtime = new();

    [Fact]
    public void World_position_follows_parent_position_rotation_and_scale()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 1);
        parent.Transform.Rotation = 90f;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The local (1, 0) is scaled by 2 to (2, 0), turned by 90 degrees to (0, 2), then moved by
        // (10, 0).
        AssertClose(new Vector3(10, 2, 1), child.Transform.Position);
        Assert.Equal(90f, child.Transform.Rotation, 3);

        // Setting a world position runs the same steps backwards: the offset (0, 4) turns back to
        // (4, 0) and halves to (2, 0).
        child.Transform.Position = new Vector3(10, 4, 1);
        AssertClose(new Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_world_place_unless_told_otherwise()
    {
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(3, 4, 0);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(1, 1, 0);
        b.Transform.SetParent(a.Transform);
        AssertClose(new Vector3(1, 1, 0), b.Transform.Position);
        AssertClose(new Vector3(-2, -3, 0), b.Transform.LocalPosition);
        // Without the world position kept, the local numbers stay and are now read as world ones.
        b.Transform.SetParent(null, worldPositionStays: false);
        AssertClose(new Vector3(-2, -3, 0), b.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Rotation goes through float sines and cosines, so exact equality would be too strict.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
