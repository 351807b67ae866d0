using System.Numerics;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// Shows or hides the on-screen lane controls as the setting says: always, never, or (auto) from the first time the
/// player touches or clicks one of them in this run, so a keyboard or pad player never has them in the way. Hidden
/// controls still take touches: a hidden lane is still where the lane is.
/// </summary>
public sealed class LaneButtonsView : Component
{
    public UiImage[] images = [];

    protected override void OnEnable() => Engine.Get<InputSystem>().Delivered += OnInput;

    protected override void OnDisable() => Engine.Get<InputSystem>().Delivered -= OnInput;

    // Asked on every logic frame: the setting is looked up once, and the touched flag only when it matters.
    public bool Shown => Engine.Get<PlayerSettings>().Value(SettingKeys.LaneButtons) switch
    {
        SettingKeys.On => true,
        SettingKeys.Auto => Engine.Get<LanesTouched>().touched,
        _ => false,
    };

    protected override void Update()
    {
        var alpha = Shown ? 1f : 0f;
        foreach (var image in images)
            if (image.Color.A != alpha) image.Color = image.Color.WithAlpha(alpha);
    }

    void OnInput(InputEvent e)
    {
        if (e.Kind != InputKind.PointerDown) return;
        var at = new Vector2(e.X, e.Y);
        if (images.Any(i => i.SceneObject.GetComponent<UiRect>() is { } r && r.Rect.Contains(at)))
            Engine.Get<LanesTouched>().touched = true;
    }
}

/// <summary>Whether the lanes have been touched or clicked since the game started (auto shows them from then on); one per engine.</summary>
public sealed class LanesTouched
{
    public bool touched;
}
