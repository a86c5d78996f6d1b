/*
 * Checks the rotation order, the conversion between local and world placement, and the
 * parent-child operations of transforms. Each transform is reached through a SceneObject, which is
 * created after a World even where the test has no further use for that world. Expected vectors
 * are worked out by hand and compared through Near, while rotations are compared by the angle
 * between them, because different Euler triples can describe one rotation.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.Scene;

public class TransformTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Compares by the length of the difference, so float rounding in chained rotations passes; a
    /// NaN component fails, since a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// In the row (30, 90, 90) with X: roll 90 gives (0, 1, 0), pitch 30 gives (0, 0.866, 0.5), and
    /// yaw 90 moves the z part onto x, giving (0.5, 0.866, 0). A different order would end
    /// elsewhere, which is why rows with several angles are needed beside the single-axis ones.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // Euler angles, a local direction, where that direction points in the parent's space
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // Z first, then X, then Y: roll turns right into up, pitch tips it forward, yaw turns forward into right
        { new Vector3(30, 90, 90), Vector3.UnitX, new Vector3(0.5f, 0.8660254f, 0) },
        { new Vector3(0, 90, 90), Vector3.UnitY, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_apply_z_then_x_then_y(Vector3 euler, Vector3 local, Vector3 expected)
    {
        _ = new World();
        var t = new SceneObject("o").Transform;
        t.LocalEulerAngles = euler;
        Near(expected, t.TransformDirection(local));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(89.9f, 45, 10)]
    [InlineData(0, 0, 0)]
    [InlineData(271, 1, 359)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.ToEuler(q);
        // The angles themselves may come back as another triple, so the rebuilt rotation is
        // compared and not the numbers.
        Assert.True(Rotations.Angle(q, Rotations.FromEuler(back)) < 0.05f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
    }

    /// <summary>
    /// At a pitch of ±90 yaw and roll turn about the same axis, so the 30 and 20 can't be told
    /// apart again; only the combined rotation can be recovered. 89.97 tests the region just before
    /// that point.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(89.97f)]
    public void Gimbal_lock_still_reads_back_as_the_same_rotation(float pitch)
    {
        var q = Rotations.FromEuler(pitch, 30, 20);
        Assert.True(Rotations.Angle(q, Rotations.FromEuler(Rotations.ToEuler(q))) < 0.05f);
    }

    [Fact]
    public void World_placement_composes_scale_rotation_and_translation_down_the_tree()
    {
        _ = new World();
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorld: false);
        parent.LocalPosition = new Vector3(1, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2), yaw 90 turns it
        // to (2, 0, 0), and the parent's position makes it (3, 0, 0).
        Near(new Vector3(3, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(child.Position, Vector3.Transform(Vector3.Zero, child.LocalToWorldMatrix));
        Near(Vector3.Zero, Vector3.Transform(child.Position, child.WorldToLocalMatrix));
        // A vector takes scale and rotation but no translation, hence length 2; the direction on
        // the next line takes rotation alone and keeps length 1.
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));

        // Moving the parent moves the cached child matrix too.
        parent.LocalPosition = Vector3.Zero;
        // The child's position was read before the parent moved, so a matrix that was not
        // refreshed would still give (3, 0, 0).
        Near(new Vector3(2, 0, 0), child.Position);
    }

    [Fact]
    public void Setting_world_values_under_a_parent()
    {
        _ = new World();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(0, 5, 0);
        parent.LocalEulerAngles = new Vector3(0, 45, 0);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);
        child.Position = new Vector3(1, 2, 3);
        child.Rotation = Rotations.FromEuler(10, 20, 30);
        Near(new Vector3(1, 2, 3), child.Position);
        Assert.True(Rotations.Angle(Rotations.FromEuler(10, 20, 30), child.Rotation) < 0.01f);
        // Yaw is applied last, so the parent's 45 degrees about Y come straight off the child's
        // yaw: 20 - 45 = -25, with pitch and roll unchanged.
        Near(new Vector3(10, 20 - 45, 30), Wrapped(child.LocalEulerAngles));
    }

    /// <summary>
    /// Brings angles above 180 into the negative half, so that 335 compares equal to -25.
    /// </summary>
    private static Vector3 Wrapped(Vector3 v) => new(v.X > 180 ? v.X - 360 : v.X, v.Y > 180 ? v.Y - 360 : v.Y, v.Z > 180 ? v.Z - 360 : v.Z);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_world_or_local_placement(bool keepWorld)
    {
        _ = new World();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 180, 0);
        var child = new SceneObject("child").Transform;
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalEulerAngles = new Vector3(0, 30, 0);

        child.SetParent(parent, keepWorld);

        if (keepWorld)
        {
            // World placement stays, so the local values must absorb the parent: the local
            // position becomes (4.5, 1, -1.5) and the local scale 0.5, which times the parent's 2
            // gives 1.
            Near(new Vector3(1, 2, 3), child.Position);
            Near(new Vector3(1, 1, 1), child.LossyScale);
            Assert.True(Rotations.Angle(Rotations.FromEuler(0, 30, 0), child.Rotation) < 0.01f);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.LocalPosition);
            // Local values stay, so the child moves in the world: (1, 2, 3) doubles to (2, 4, 6),
            // yaw 180 gives (-2, 4, -6), and the parent's position makes it (8, 4, -6).
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), child.Position);
        }
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        _ = new World();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Either call would close a loop in the tree, in which a walk up through the parents would
        // not end.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
    }

    /// <summary>
    /// A step matches direct children only, so "Hand" from Root gives null although Hand lies
    /// deeper. A doubled slash is not skipped either.
    /// </summary>
    [Theory]
    [InlineData("", "Root")]
    [InlineData("Arm", "Arm")]
    [InlineData("Arm/Hand", "Hand")]
    [InlineData("Arm/Hand/Finger", "Finger")]
    [InlineData("Hand", null)]
    [InlineData("Arm/Missing", null)]
    [InlineData("Arm//Hand", null)]
    public void Find_follows_a_slash_path_of_child_names(string path, string? expected)
    {
        _ = new World();
        var root = new SceneObject("Root").Transform;
        var arm = new SceneObject("Arm").Transform;
        var hand = new SceneObject("Hand").Transform;
        var finger = new SceneObject("Finger").Transform;
        arm.SetParent(root);
        hand.SetParent(arm);
        finger.SetParent(hand);
        hand.SceneObject.SetActive(false); // inactive children are found too
        Assert.Equal(expected, root.Find(path)?.Name);
        // GetPath starts with the topmost name, whereas Find is relative to the transform it is
        // called on and leaves that name out.
        Assert.Equal("Root/Arm/Hand/Finger", finger.GetPath());
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        _ = new World();
        var root = new SceneObject("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
        {
            new SceneObject(n).Transform.SetParent(root);
        }

        // Children are appended as they are parented, so index 2 is "c"; moving it to the front
        // shifts "a" and "b" back by one.
        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Children.Select(c => c.Name));
        Assert.Equal(0, root.Find("c")!.GetSiblingIndex());
    }

    [Fact]
    public void Look_at_turns_forward_to_the_target()
    {
        _ = new World();
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(0, 0, -5);
        // The target minus the eye is (5, 0, 0), so forward must become X; that is a pure yaw,
        // which leaves up at Y.
        t.LookAt(new Vector3(5, 0, -5));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }
}
