namespace BandanaTrail.Engine.Core;

/// <summary>What the game may ask of the program that runs it.</summary>
public static class HostControl
{
    /// <summary>
    /// Set by a host that can end the program on request (the desktop window). Where it is off (a phone build,
    /// the tests) the game hides its "Quit" button, since leaving is the platform's business there.
    /// </summary>
    public static bool CanQuit { get; set; }

    /// <summary>True once the game asked to end; the host closes after the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void RequestQuit()
    {
        if (CanQuit) QuitRequested = true;
    }

    /// <summary>A new run starts without an old request.</summary>
    public static void Reset() => QuitRequested = false;
}
