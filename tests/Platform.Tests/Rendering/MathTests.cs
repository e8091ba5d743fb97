/*
 * Checks the conventions that the rendering maths rests on: the order in which matrices apply,
 * clip depth from -1 to 1, rotations that turn +z forward, curve evaluation and bounding boxes.
 * The tests are independent and use inputs whose results can be worked out by hand, except the
 * point bounds, which are compared with a plain minimum and maximum. AssertNear also serves the
 * light-space shadow tests.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class MathTests
{
    [Fact]
    public void TrsAppliesScaleThenRotationThenTranslation()
    {
        var m = Matrix4.TRS(new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0), new Vector3(2, 2, 2));

        // +z scaled to 2, turned right by 90 degrees onto +x, then moved.
        AssertNear(new Vector3(3, 2, 3), m.MultiplyPoint3x4(Vector3.UnitZ));
        // A vector is scaled and turned but not moved, so the translation of (1, 2, 3) is absent.
        AssertNear(new Vector3(2, 0, 0), m.MultiplyVector(Vector3.UnitZ));
        AssertNear(Vector3.UnitZ, m.Inverse.MultiplyPoint3x4(new Vector3(3, 2, 3)));
    }

    [Fact]
    public void ProductAppliesTheRightFactorFirst()
    {
        var move = Matrix4.Translate(new Vector3(5, 0, 0));
        var scale = Matrix4.Scale(new Vector3(2, 2, 2));

        // Here x goes 1, 2, 7: doubled, then moved by 5. With the factors swapped it goes 1, 6,
        // 12.
        AssertNear(new Vector3(7, 0, 0), (move * scale).MultiplyPoint(Vector3.UnitX));
        AssertNear(new Vector3(12, 0, 0), (scale * move).MultiplyPoint(Vector3.UnitX));
    }

    [Fact]
    public void FrustumMapsNearAndFarPlanesToClipDepthMinusOneAndOne()
    {
        // The side limits apply at the near plane. At distance 10 they are ten times as wide, so
        // (10, 10, -10) is the far corner and maps to (1, 1, 1). The view looks down -z.
        var p = Matrix4.Frustum(-1, 1, -1, 1, 1, 10);

        Assert.Equal(-1f, p.MultiplyPoint(new Vector3(-1, -1, -1)).Z, 5);
        Assert.Equal(1f, p.MultiplyPoint(new Vector3(10, 10, -10)).Z, 5);
        AssertNear(new Vector3(1, 1, 1), p.MultiplyPoint(new Vector3(10, 10, -10)));
    }

    [Fact]
    public void PerspectiveUsesTheVerticalFieldOfView()
    {
        var p = Matrix4.Perspective(90, 2, 1, 100);

        // At distance 5 a 90 degree view is 5 up and 10 right.
        AssertNear(new Vector3(1, 1, p.MultiplyPoint(new Vector3(10, 5, -5)).Z), p.MultiplyPoint(new Vector3(10, 5, -5)));
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 200, 300)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var back = Rotations.Euler(Rotations.ToEuler(q));

        // A quaternion and its negative are the same rotation, hence the absolute value. The
        // angles themselves may come back different from those put in.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Rotations.ToEuler(q)}");
    }

    [Fact]
    public void LookRotationKeepsUpAsCloseAsPossible()
    {
        // The up vector is not perpendicular to forward. Removing its part along forward leaves
        // (-0.5, 0.5, 0), which normalised is the up direction expected below.
        var q = Rotations.LookRotation(new Vector3(1, 1, 0), new Vector3(0, 1, 0));

        AssertNear(Vector3.Normalize(new Vector3(1, 1, 0)), q.Rotate(Vector3.UnitZ));
        AssertNear(Vector3.Normalize(new Vector3(-1, 1, 0)), q.Rotate(new Vector3(0, 1, 0)));
        AssertNear(new Vector3(0, 0, -1), q.Rotate(Vector3.UnitX));
    }

    [Fact]
    public void CurveHoldsItsEndsAndEasesBetweenFlatKeys()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(30, 30));

        Assert.Equal(0f, curve.Evaluate(-5));
        Assert.Equal(30f, curve.Evaluate(100));
        Assert.Equal(15f, curve.Evaluate(15), 4);
        // A straight line between the keys would give exactly 3 here.
        Assert.True(curve.Evaluate(3) < 3f, "flat tangents start slow");
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
    }

    // Every point count around the four-point blocks, with each axis's extreme at each place in turn.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(200)]
    public void BoundsEncloseExactlyTheGivenPoints(int count)
    {
        // Seeding with the count gives the same points on each run.
        var random = new Random(count);
        for (int extreme = 0; extreme < count; extreme++)
        {
            var points = Enumerable.Range(0, count).Select(_ => new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 10f - new Vector3(5f)).ToArray();
            // Random coordinates stay within -5 to 5, so this point alone sets min x and max y.
            points[extreme] = new Vector3(-20f - extreme, 30f + extreme, -40f);
            // Puts max z at the mirrored index. In the middle of an odd count both indices meet
            // and 50 replaces the -40, which is why the expected box is computed from the finished
            // array.
            points[count - 1 - extreme] = new Vector3(points[count - 1 - extreme].X, points[count - 1 - extreme].Y, 50f);

            var bounds = Bounds.Enclosing(points);

            var min = points.Aggregate(Vector3.Min);
            var max = points.Aggregate(Vector3.Max);
            Assert.Equal(Bounds.FromMinMax(min, max), bounds);
        }
    }

    [Fact]
    public void BoundsFollowTheTransform()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        var moved = box.Transformed(Matrix4.TRS(new Vector3(10, 0, 0), Rotations.Euler(0, 45, 0), Vector3.One));

        AssertNear(new Vector3(10, 0, 0), moved.Center);
        // Turning a box of side 2 by 45 degrees makes its diagonal, 2√2 or about 2.83, the new
        // width along x.
        Assert.Equal(2 * MathF.Sqrt(2), moved.Size.X, 4);
        // Measured from the untransformed box, whose face is at x 1, to a point at x 2.
        Assert.Equal(1f, box.DistanceTo(new Vector3(2, 0, 0)), 5);
    }

    /// <summary>
    /// Limits the straight-line distance, not each axis separately, and a distance equal to the
    /// tolerance passes.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
