/// <summary>When the touch stick and buttons are drawn over the map.</summary>
public enum OnScreenControlsMode
{
    /// <summary>Hidden after key or pad input, shown again on a touch or click.</summary>
    Automatic,
    Always,
    Never,
}
