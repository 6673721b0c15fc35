using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>A body pose: rotation as cosine/sine plus translation.</summary>
internal readonly struct Pose2
{
    public readonly float C, S;
    public readonly Vector2 P;

    public Pose2(float c, float s, Vector2 p)
    {
        C = c;
        S = s;
        P = p;
    }

    public Vector2 Apply(Vector2 v) => new(C * v.X - S * v.Y + P.X, S * v.X + C * v.Y + P.Y);
}
