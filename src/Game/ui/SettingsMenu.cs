using TugOfTunes.Game.State;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// The settings page's controller: every button of the page calls one of its operations, which change a setting
/// through <see cref="PlayerSettings"/> (saved and in force at once) and show the new value.
/// </summary>
public sealed class SettingsMenu : Component
{
    public const int VolumeStep = 10;
    public const int OffsetStep = 5;

    /// <summary>The value label of each number setting.</summary>
    public readonly Dictionary<IntSetting, Label> values = new();

    /// <summary>The caption of each lane key's button, by lane and slot.</summary>
    public Label[][] keyCaptions = [];
    public Label? laneButtonsCaption;
    public Label? fullscreenCaption;
    public Label? message;

    /// <summary>The calibration page, shown over this one.</summary>
    public SceneObject? calibrationPage;

    /// <summary>Runs when the page is left (the pause menu or main menu shows again).</summary>
    public Action? closed;

    (int Lane, int Slot)? awaitingKey;

    protected override void OnEnable()
    {
        Engine.Get<InputSystem>().Delivered += OnInput;
        PlayerSettings.Load(Preferences.Shared);
        Show();
    }

    protected override void OnDisable() => Engine.Get<InputSystem>().Delivered -= OnInput;

    public void Step(IntSetting setting, int by)
    {
        PlayerSettings.Set(setting, Value(setting) + by, Engine);
        Show();
    }

    /// <summary>The next of auto, on and off.</summary>
    public void CycleLaneButtons()
    {
        var choices = SettingKeys.LaneButtons.Choices;
        PlayerSettings.SetLaneButtons(choices[(choices.ToList().IndexOf(PlayerSettings.LaneButtons) + 1) % choices.Count]);
        Show();
    }

    public void ToggleFullscreen()
    {
        PlayerSettings.SetFullscreen(!PlayerSettings.Fullscreen, Engine);
        Show();
    }

    public void ResetKeys()
    {
        awaitingKey = null;
        PlayerSettings.ResetKeys();
        Say("The lane keys are back to D F J K and the arrows.");
    }

    /// <summary>The next key pressed becomes key SLOT of LANE (Escape leaves it as it was).</summary>
    public void BeginRebind(int lane, int slot)
    {
        awaitingKey = (lane, slot);
        Say($"Press a key for the {PlayerSettings.LaneNames[lane]} lane (Escape keeps {LaneControls.Keys[lane][slot]}).");
    }

    public void OpenCalibration()
    {
        awaitingKey = null;
        calibrationPage?.SetActive(true);
    }

    /// <summary>The calibration page went away: it may have saved a new audio offset.</summary>
    public void CalibrationClosed()
    {
        calibrationPage?.SetActive(false);
        Show();
    }

    public void Close()
    {
        awaitingKey = null;
        closed?.Invoke();
    }

    void OnInput(InputEvent e)
    {
        if (e.Kind != InputKind.KeyDown || calibrationPage is { ActiveSelf: true }) return;
        if (awaitingKey is not var (lane, slot))
        {
            if (e.Key == Key.Escape) Close();
            return;
        }
        awaitingKey = null;
        if (e.Key == Key.Escape)
        {
            Say("Nothing changed.");
            return;
        }
        var refused = PlayerSettings.Rebind(lane, slot, e.Key);
        Say(refused ?? $"{e.Key} now plays the {PlayerSettings.LaneNames[lane]} lane.");
    }

    static int Value(IntSetting setting) =>
        setting == SettingKeys.MasterVolume ? PlayerSettings.MasterVolume
        : setting == SettingKeys.MusicVolume ? PlayerSettings.MusicVolume
        : setting == SettingKeys.EffectsVolume ? PlayerSettings.EffectsVolume
        : setting == SettingKeys.AudioOffsetMs ? PlayerSettings.AudioOffsetMs
        : PlayerSettings.VisualOffsetMs;

    void Say(string text)
    {
        if (message != null) message.Text = text;
        Show();
    }

    void Show()
    {
        foreach (var (setting, label) in values)
            label.Text = setting.Min < 0 ? $"{Value(setting):+0;-0;0} ms" : $"{Value(setting)}%";
        for (var lane = 0; lane < keyCaptions.Length; lane++)
            for (var slot = 0; slot < keyCaptions[lane].Length; slot++)
                keyCaptions[lane][slot].Text = awaitingKey == (lane, slot) ? "?" : LaneControls.Keys[lane][slot].ToString();
        if (laneButtonsCaption != null) laneButtonsCaption.Text = PlayerSettings.LaneButtons;
        if (fullscreenCaption != null) fullscreenCaption.Text = PlayerSettings.Fullscreen ? SettingKeys.On : SettingKeys.Off;
    }
}
