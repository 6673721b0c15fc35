using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>A 2×2 linear map in column form: x' = M00·x + M01·y, y' = M10·x + M11·y.</summary>
internal readonly struct Mat2
{
    public readonly float M00, M01, M10, M11;

    public Mat2(float m00, float m01, float m10, float m11)
    {
        M00 = m00;
        M01 = m01;
        M10 = m10;
        M11 = m11;
    }

    public static readonly Mat2 Identity = new(1, 0, 0, 1);

    public static Mat2 Rotation(float radians)
    {
        var c = MathF.Cos(radians);
        var s = MathF.Sin(radians);
        return new Mat2(c, -s, s, c);
    }

    public float Determinant => M00 * M11 - M01 * M10;

    public Vector2 Apply(Vector2 v) => new(M00 * v.X + M01 * v.Y, M10 * v.X + M11 * v.Y);

    public static Mat2 operator *(Mat2 a, Mat2 b) => new(
        a.M00 * b.M00 + a.M01 * b.M10, a.M00 * b.M01 + a.M01 * b.M11,
        a.M10 * b.M00 + a.M11 * b.M10, a.M10 * b.M01 + a.M11 * b.M11);

    /// <summary>The larger of the two column lengths: how much a radius grows under this map.</summary>
    public float MaxScale => MathF.Max(MathF.Sqrt(M00 * M00 + M10 * M10), MathF.Sqrt(M01 * M01 + M11 * M11));

    public bool NearlyEquals(Mat2 o, float eps = 1e-4f) =>
        MathF.Abs(M00 - o.M00) < eps && MathF.Abs(M01 - o.M01) < eps &&
        MathF.Abs(M10 - o.M10) < eps && MathF.Abs(M11 - o.M11) < eps;

    /// <summary>
    /// Splits the x/y part of a world matrix into a rotation angle (taken from the object's up axis) and what
    /// remains (mirror and scale), so that linear = Rotation(angle) × residual.
    /// </summary>
    public static void FromWorldMatrix(in Matrix4x4 m, out Vector2 position, out float angle, out Mat2 linear, out Mat2 residual)
    {
        // System.Numerics stores row vectors: row 1 is the image of x, row 2 the image of y.
        linear = new Mat2(m.M11, m.M21, m.M12, m.M22);
        position = new Vector2(m.M41, m.M42);
        var upX = m.M21;
        var upY = m.M22;
        if (upX * upX + upY * upY > 1e-12f) angle = MathF.Atan2(-upX, upY);
        else angle = MathF.Atan2(m.M12, m.M11);
        residual = Rotation(-angle) * linear;
    }
}
