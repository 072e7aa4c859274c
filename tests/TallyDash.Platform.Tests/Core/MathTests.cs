/*
 * Checks rotation conversions, re-parenting of transforms and random ranges through their visible
 * results. Rotations are judged by where they send a vector or by how far two quaternions agree,
 * not by raw components. The re-parenting test builds a small world, and world positions are
 * compared through a comparer that allows for float rounding.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // turning right about up: forward points to +x (left-handed)
    [InlineData(-90, 0, 0, 0, 1, 0)]    // pitching up
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_TurnsForwardTheLeftHandedWay(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathX.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 135, 270)]
    [InlineData(80, 10, 200)]
    [InlineData(0, 0, 180)]
    public void ToEuler_InvertsEuler(float x, float y, float z)
    {
        // Different angle triples can describe one rotation, so the angles that come back are
        // turned into a quaternion again and the rotations are compared.
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // The absolute value matters: q and -q are the same rotation, yet their dot product is -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Transform_HierarchyKeepsWorldPoseOnReparent()
    {
        using var w = TestWorld.Make();
        var parent = w.CreateObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var child = w.CreateObject("c");
        child.Transform.Position = new Vector3(5, 0, 3);
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(5f, child.Transform.Position.X, 4);
        Assert.Equal(3f, child.Transform.Position.Z, 4);
        child.Transform.SetParent(null);
        Assert.Equal(new Vector3(5, 0, 3), child.Transform.Position, new Vec3Comparer());
        var inPlace = w.CreateObject("i");
        // The parent's quarter turn about up carries local +z onto world +x, so local (0, 0, 1)
        // under a parent at x = 5 lands at x = 6.
        inPlace.Transform.LocalPosition = new Vector3(0, 0, 1);
        inPlace.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(6, 0, 0), inPlace.Transform.Position, new Vec3Comparer());
    }

    [Fact]
    public void Random_IntRangeExcludesTheTop_FloatRangeIncludesBothEnds()
    {
        var r = new GameRandom(3);
        // With 2000 draws over three values, a value missing from the set means it can't be drawn,
        // not that luck ran out.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Closeness within a tolerance gives no usable hash, so one constant keeps the rule that
        /// equal values hash alike.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
