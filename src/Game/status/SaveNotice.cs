/// <summary>
/// One line on the title screen, the map-end display and the camp when the save needs the player's
/// attention (not saved and why, an unreadable save kept aside, another copy on the data folder); empty otherwise.
/// </summary>
public class SaveNotice : Component
{
    /// <summary>The line to fill; the object's own text when left empty.</summary>
    public UiText? Label;

    protected override void OnEnable() => Refresh();

    // Every frame: a refill in the camp can fail or succeed while the line is on screen.
    protected override void FrameUpdate() => Refresh();

    private void Refresh()
    {
        Label ??= GetComponent<UiText>();
        if (Label is null) return;
        var text = SaveSystem.Notice ?? "";
        if (Label.Text != text) Label.Text = text;
    }
}
