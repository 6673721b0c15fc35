/// <summary>
/// The settings popup of the title screen and the pause popup: music and effects volume (heard while the
/// slider moves), full screen, the on-screen controls and the key bindings. Changes are saved on closing.
/// </summary>
public class SettingsDisplay : Component
{
    public const string WaitingText = "Press a key… (Esc cancels)";

    /// <summary>Hidden while the popup is open and shown again after (the pause panel).</summary>
    public SceneObject? Covers;
    public UiSlider? MusicSlider;
    public UiText? MusicValue;
    public UiSlider? EffectsSlider;
    public UiText? EffectsValue;
    public UiText? FullScreenValue;
    public UiText? ControlsValue;
    public UiText? Message;
    /// <summary>One child per key action, named by its id, each with buttons "Key1" and "Key2" holding a "Label" text.</summary>
    public SceneObject? KeyRows;

    /// <summary>Where the settings are written; empty for settings.json in the data folder.</summary>
    public string SettingsPath = "";

    private string? _waitingAction;
    private int _waitingSlot;
    private long _waitingSince;

    public bool IsOpen => Object.ActiveSelf;

    /// <summary>The action and slot a key is being waited for, or null.</summary>
    public (string Action, int Slot)? Waiting => _waitingAction is null ? null : (_waitingAction, _waitingSlot);

    private string FilePath => SettingsPath.Length > 0 ? SettingsPath : GameSettings.DefaultPath;

    private static GameSettings S => GameSettings.Current;

    public void Open()
    {
        _waitingAction = null;
        Say("");
        Object.SetActive(true);
        Covers?.SetActive(false);
        if (MusicSlider is not null) MusicSlider.Value = S.MusicVolume;
        if (EffectsSlider is not null) EffectsSlider.Value = S.EffectsVolume;
        Refresh();
    }

    /// <summary>Back: stops waiting for a key if it was, else saves and closes.</summary>
    public void Close()
    {
        if (_waitingAction is not null)
        {
            _waitingAction = null;
            Say("");
            Refresh();
            return;
        }
        if (!IsOpen) return;
        S.Save(FilePath);
        Object.SetActive(false);
        Covers?.SetActive(true);
    }

    public void ToggleFullScreen()
    {
        S.FullScreen = !S.FullScreen;
        GameSettings.NotifyChanged();
        Refresh();
    }

    public void CycleOnScreenControls()
    {
        S.OnScreenControls = S.OnScreenControls switch
        {
            OnScreenControlsMode.Automatic => OnScreenControlsMode.Always,
            OnScreenControlsMode.Always => OnScreenControlsMode.Never,
            _ => OnScreenControlsMode.Automatic,
        };
        GameSettings.NotifyChanged();
        Refresh();
    }

    /// <summary>Waits for the next key for an action's slot: "Jump/0" is Jump's first key.</summary>
    public void Rebind(string actionAndSlot)
    {
        if (_waitingAction is not null) return; // the press that picks the key must not start another wait
        var slash = actionAndSlot.LastIndexOf('/');
        var id = slash > 0 ? actionAndSlot[..slash] : actionAndSlot;
        var slot = slash > 0 && int.TryParse(actionAndSlot[(slash + 1)..], out var s) ? s : 0;
        if (KeyBindings.Find(id) is null || (uint)slot >= KeyBindings.Slots)
        {
            Log.Error($"Settings: '{actionAndSlot}' names no key action and slot");
            return;
        }
        _waitingAction = id;
        _waitingSlot = slot;
        _waitingSince = Clock.FrameCount;
        Refresh();
        Say(WaitingText);
    }

    public void ResetKeys()
    {
        _waitingAction = null;
        S.Keys.ResetToDefaults();
        GameSettings.NotifyChanged();
        Refresh();
        Say("Keys are back to their defaults.");
    }

    protected override void FrameUpdate()
    {
        if (MusicSlider is not null && MusicSlider.Value != S.MusicVolume) SetVolume(ref S.MusicVolume, MusicSlider.Value);
        if (EffectsSlider is not null && EffectsSlider.Value != S.EffectsVolume) SetVolume(ref S.EffectsVolume, EffectsSlider.Value);

        // The key (or click) that started the wait came in the same frame: only later keys count.
        if (_waitingAction is null || Clock.FrameCount == _waitingSince) return;
        var keys = Input.Frame.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] == "Escape") continue; // Esc cancels through the Back button
            var result = S.Keys.Rebind(_waitingAction, _waitingSlot, keys[i]);
            _waitingAction = null;
            if (result.Changed) GameSettings.NotifyChanged();
            Refresh();
            Say(result.Message);
            return;
        }
    }

    private void SetVolume(ref float setting, float value)
    {
        setting = value;
        S.ApplyVolumes(); // heard at once, while the slider moves
        Refresh();
    }

    private void Refresh()
    {
        if (MusicValue is not null) MusicValue.Text = GameSettings.Percent(S.MusicVolume);
        if (EffectsValue is not null) EffectsValue.Text = GameSettings.Percent(S.EffectsVolume);
        if (FullScreenValue is not null) FullScreenValue.Text = S.FullScreen ? "On" : "Off";
        if (ControlsValue is not null) ControlsValue.Text = S.OnScreenControls.ToString();
        if (KeyRows is null) return;
        foreach (var action in KeyBindings.Actions)
        {
            var row = KeyRows.Transform.Find(action.Id);
            if (row is null) continue;
            if (row.Find("Caption")?.Object.GetComponent<UiText>() is { } caption) caption.Text = action.Label;
            for (var slot = 0; slot < KeyBindings.Slots; slot++)
            {
                var label = row.Find($"Key{slot + 1}")?.Find("Label")?.Object.GetComponent<UiText>();
                if (label is null) continue;
                label.Text = _waitingAction == action.Id && _waitingSlot == slot ? "…" : KeyNames.Display(S.Keys.KeysOf(action.Id)[slot]);
            }
        }
    }

    private void Say(string text)
    {
        if (Message is not null) Message.Text = text;
    }
}
