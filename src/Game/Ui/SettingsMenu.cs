using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// The settings page's controller: every button of the page calls one of its operations, which change a setting
/// through the engine's <see cref="PlayerSettings"/> (saved and in force at once) and show the new value.
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>The value label of each number setting.</summary>
    public readonly Dictionary<IntSetting, Label> values = new(ReferenceEqualityComparer.Instance);

    /// <summary>The caption of each word setting's button.</summary>
    public readonly Dictionary<ChoiceSetting, Label> choices = new(ReferenceEqualityComparer.Instance);

    /// <summary>The caption of each lane key's button, by lane and slot.</summary>
    public Label[][] keyCaptions = [];
    public Label? message;

    /// <summary>The calibration page, shown over this one.</summary>
    public SceneObject? calibrationPage;

    /// <summary>Runs when the page is left (the pause menu or main menu shows again).</summary>
    public Action? closed;

    (int Lane, int Slot)? awaitingKey;

    /// <summary>An object that owns no bindings: while a key is awaited the input's focus is on it, so the key goes
    /// to the rebind alone (Enter must not press the lit button, Escape must not leave the page or resume a song).</summary>
    SceneObject? keyCapture;

    /// <summary>The input's focus when the rebind took it, given back when the rebind ends.</summary>
    SceneObject? focusBefore;

    /// <summary>The frame the rebind was asked for: the press that asked (Enter on a focused key button) is not
    /// the new key.</summary>
    long askedOnFrame = -1;

    /// <summary>Whether the next key pressed becomes a lane key.</summary>
    public bool AwaitingKey => awaitingKey != null;

    protected override void OnEnable()
    {
        Engine.Get<InputSystem>().Delivered += OnInput;
        Settings.Load(Preferences.Shared);
        Show();
    }

    protected override void OnDisable()
    {
        Engine.Get<InputSystem>().Delivered -= OnInput;
        Await(null);
    }

    /// <summary>F11 switches the window on any page, this one included: the fullscreen caption follows it.</summary>
    protected override void Update()
    {
        if (choices.TryGetValue(SettingKeys.Fullscreen, out var caption) && caption.Text != Settings.Value(SettingKeys.Fullscreen)) Show();
    }

    PlayerSettings Settings => Engine.Get<PlayerSettings>();

    /// <summary>Moves SETTING by BY to the next multiple of BY's size that way: a value off the steps (an offset the
    /// calibration saved) comes onto them, so every step, 0 included, can be reached again.</summary>
    public void Step(IntSetting setting, int by)
    {
        var value = Settings.Value(setting);
        var size = Math.Abs(by);
        var onStep = (int)Math.Floor(value / (double)size) * size;
        var next = by > 0 ? onStep + size : onStep == value ? value - size : onStep;
        Settings.Set(setting, next);
        Show();
    }

    /// <summary>Both offsets back to none (after a calibration the player does not trust, say).</summary>
    public void ResetOffsets()
    {
        Await(null);
        Settings.Set(SettingKeys.AudioOffsetMs, SettingKeys.AudioOffsetMs.Default);
        Settings.Set(SettingKeys.VisualOffsetMs, SettingKeys.VisualOffsetMs.Default);
        Say("The audio and visual offsets are back to 0 ms.");
    }

    /// <summary>The next of the setting's words (auto, on, off; off, on).</summary>
    public void Cycle(ChoiceSetting setting)
    {
        Settings.Set(setting, setting.After(Settings.Value(setting)));
        Show();
    }

    public void ResetKeys()
    {
        Await(null);
        Settings.ResetKeys();
        Say("The lane keys are back to D F J K and the arrows.");
    }

    /// <summary>The next key pressed becomes key SLOT of LANE (Escape leaves it as it was).</summary>
    public void BeginRebind(int lane, int slot)
    {
        Await((lane, slot));
        askedOnFrame = Engine.Time.FrameCount;
        Say(AskForKey(lane, slot));
    }

    string AskForKey(int lane, int slot) =>
        $"Press a key for the {PlayerSettings.LaneNames[lane]} lane (Escape keeps {Settings.LaneKeys[lane][slot]}).";

    public void OpenCalibration()
    {
        Await(null);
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
        Await(null);
        closed?.Invoke();
    }

    /// <summary>Waits for a key for SLOT, or stops waiting (null), taking the input's focus or giving it back.</summary>
    void Await((int Lane, int Slot)? slot)
    {
        awaitingKey = slot;
        var input = Engine.Get<InputSystem>();
        if (slot != null)
        {
            keyCapture ??= Engine.CreateObject("Key capture", SceneObject);
            if (input.Focus == keyCapture) return;
            focusBefore = input.Focus;
            input.Focus = keyCapture;
        }
        else if (keyCapture != null && input.Focus == keyCapture)
        {
            input.Focus = focusBefore;
            focusBefore = null;
        }
    }

    void OnInput(InputEvent e)
    {
        if (e.Kind is not (InputKind.KeyDown or InputKind.PadDown) || calibrationPage is { ActiveSelf: true }) return;
        if (awaitingKey is not var (lane, slot))
        {
            if (e.Key == Key.Escape) Close();
            return;
        }
        if (Engine.Time.FrameCount == askedOnFrame) return;
        // A pad button cannot be a lane key (the pad's lanes are fixed): the press gives up the wait.
        if (e.Key == Key.Escape || e.Kind == InputKind.PadDown)
        {
            Await(null);
            Say("Nothing changed.");
            return;
        }
        if (Settings.Rebind(lane, slot, e.Key) is { } refused)
        {
            // The player meant to choose a key: they may try another at once.
            Say($"{refused} {AskForKey(lane, slot)}");
            return;
        }
        Await(null);
        Say($"{e.Key} now plays the {PlayerSettings.LaneNames[lane]} lane.");
    }

    void Say(string text)
    {
        if (message != null) message.Text = text;
        Show();
    }

    void Show()
    {
        var settings = Settings;
        foreach (var (setting, label) in values) label.Text = setting.Shown(settings.Value(setting));
        foreach (var (setting, caption) in choices) caption.Text = settings.Value(setting);
        for (var lane = 0; lane < keyCaptions.Length; lane++)
        {
            for (var slot = 0; slot < keyCaptions[lane].Length; slot++)
                keyCaptions[lane][slot].Text = awaitingKey == (lane, slot) ? "?" : settings.LaneKeys[lane][slot].ToString();
        }
    }
}
