/*
 * Checks the rotation convention and how transforms combine along the hierarchy. Angles are in
 * degrees, forward is +z, and results are compared with a tolerance because rotations go through
 * floating-point trigonometry.
 */
using System.Numerics;

namespace Velkoran.Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // yaw right turns forward to +x
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // positive pitch looks down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void EulerAnglesTurnForwardAsTheWorldConventionSays(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(MathUtil.Forward, MathUtil.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    /// <summary>
    /// Angles come back in the range from 0 up to 360, so 350 must return as 350 and not as -10.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 100f, 5f)]
    [InlineData(0f, 270f, 0f)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void ChildFollowsParentAndKeepsWorldPoseWhenReparented()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var parent = w.CreateObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var child = w.CreateObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's yaw of 90 turns the child's local +z into world +x, so 10 + 2 gives 12.
        // Detaching must keep this position and the yaw.
        Assert.Equal(new Vector3(12, 0, 0), child.Transform.Position, new VecEq());
        child.Transform.SetParent(null);
        Assert.Equal(new Vector3(12, 0, 0), child.Transform.Position, new VecEq());
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);
        Assert.Equal("P", parent.Transform.Path);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    private sealed class VecEq : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that are equal within the tolerance must share a hash code, and a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
