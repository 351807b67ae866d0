using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// One number setting stepped outside the settings page (the scroll speed in the pause menu): its - and + call
/// <see cref="Step"/>, which saves and applies it at once, and its value shows whenever the row does, so a change
/// made on the settings page meanwhile is what it shows.
/// </summary>
public sealed class SettingStepper : Component
{
    public IntSetting? setting;
    public Label? value;

    protected override void OnEnable() => Show();

    /// <summary>Moves the setting by BY steps.</summary>
    public void Step(int by)
    {
        if (setting == null) return;
        var settings = Engine.Get<PlayerSettings>();
        settings.Set(setting, settings.Value(setting) + by * setting.Step);
        Show();
    }

    void Show()
    {
        if (setting != null && value != null) value.Text = setting.Shown(Engine.Get<PlayerSettings>().Value(setting));
    }
}
