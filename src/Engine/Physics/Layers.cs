namespace BandanaTrail.Engine;

/// <summary>The 32 named physics layers and which pairs collide.</summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string[] Names = new string[Count];
    private static readonly int[] Matrix = new int[Count];

    static Layers() => Reset();

    /// <summary>Restores the default names and lets every layer collide with every other.</summary>
    public static void Reset()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "IgnoreRaycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Array.Fill(Matrix, -1);
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Raised when names or the matrix change.</summary>
    public static event Action? Changed;

    /// <summary>Bumped whenever the matrix changes; physics worlds compare it to refresh their filters.</summary>
    internal static int Version { get; private set; }

    public static string NameOf(int layer) => Names[layer];

    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    /// <summary>Index of a named layer, or -1.</summary>
    public static int TryIndexOf(string name)
    {
        for (var i = 0; i < Count; i++)
            if (Names[i] == name && name.Length > 0) return i;
        return -1;
    }

    public static int IndexOf(string name)
    {
        var i = TryIndexOf(name);
        if (i < 0) throw new ArgumentException($"unknown layer '{name}'");
        return i;
    }

    public static bool Collide(int a, int b) => (Matrix[a] & (1 << b)) != 0;

    public static void SetCollision(int a, int b, bool collide)
    {
        if (collide)
        {
            Matrix[a] |= 1 << b;
            Matrix[b] |= 1 << a;
        }
        else
        {
            Matrix[a] &= ~(1 << b);
            Matrix[b] &= ~(1 << a);
        }
        Version++;
        Changed?.Invoke();
    }

    /// <summary>The layers that layer a collides with.</summary>
    public static int CollisionMask(int a) => Matrix[a];
}
