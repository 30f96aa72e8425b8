/*
 * Tests the arithmetic between local and world placement, the conversion of Euler angles, and how
 * hiding a parent affects its children. Objects are made in a fresh runtime for each case and
 * compared within a small distance, since rotations leave float error.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Core;

public sealed class TransformTests : IDisposable
{
    private readonly TestRuntime _game = new();

    public void Dispose() => _game.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Parenting_keeps_the_world_placement_or_the_local_values_as_asked()
    {
        var parent = _game.Runtime.CreateObject("P", new Vector3(10, 0, 0));
        parent.Transform.LocalRotation = Euler.AboutZ(90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);

        var kept = _game.Runtime.CreateObject("Kept", new Vector3(10, 4, 0));
        kept.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(10, 4, 0), kept.Transform.Position);
        // World offset (0, 4) from the parent, turned back by 90 degrees, is (4, 0); divided by
        // the scale of 2 it is (2, 0).
        Near(new Vector3(2, 0, 0), kept.Transform.LocalPosition);

        var local = _game.Runtime.CreateObject("Local", new Vector3(1, 0, 0));
        local.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), local.Transform.LocalPosition);
        // The other way round: (1, 0) is scaled to (2, 0), turned to (0, 2), then moved by the
        // parent's 10.
        Near(new Vector3(10, 2, 0), local.Transform.Position);
        Assert.Equal(90f, local.Transform.EulerAngles.Z, 3);

        // Moving the parent carries the child.
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(0, 2, 0), local.Transform.Position);
        // A parent placed under its own child would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(local.Transform));
    }

    /// <summary>
    /// The 270 case fixes the range: it must not come back as -90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 45)]
    [InlineData(0, 0, 270)]
    [InlineData(30, 0, 0)]
    [InlineData(10, 20, 30)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = Euler.ToEuler(Euler.FromEuler(x, y, z));
        Near(new Vector3(x, y, z), back);
    }

    [Fact]
    public void A_hidden_parent_hides_its_children()
    {
        var parent = _game.Runtime.CreateObject("P");
        var child = _game.Runtime.CreateObject("C");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }
}
