using System.Numerics;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Music;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content.Pages;

/// <summary>
/// The settings page and the calibration page over it, laid out from the widget kit on a dark veil over whatever
/// scene opens them (the pause menu of the song scene, the main menu, or the settings scene of its own). Built hidden;
/// <see cref="Open"/> shows them.
/// </summary>
public static class SettingsPage
{
    static readonly Vector2 Small = new(64, 48);
    static readonly Vector2 Wide = new(150, 48);
    const float RowHeight = 52;
    const float Top = -195;
    const int LeftRows = 7;
    const float LeftColumn = -370, RightColumn = 222;
    const float RightTop = Top + RowHeight * 6 + 8;

    /// <summary>The right column is narrower: its controls stand closer to their caption.</summary>
    const float RightSpread = 0.62f;

    /// <summary>Builds the page on ENGINE's canvas, hidden; CLOSED runs when the player leaves it. The page and the
    /// calibration page become pages of FOCUS (the keys of the scene that opens them), so the arrows move between the
    /// page's buttons, starting on its first row, and Enter presses the lit one.</summary>
    public static SettingsMenu Build(Engine engine, Action closed, MenuFocus focus)
    {
        var root = Veil(engine, "Settings page");
        var menu = root.AddComponent<SettingsMenu>();
        menu.closed = () =>
        {
            // Escape reaches both the focus's way back and the page's own: the page closes once.
            if (!root.ActiveSelf) return;
            root.SetActive(false);
            closed();
        };
        // Below the advert banner's strip along the top.
        var panel = Widgets.Panel(engine, "Settings", new(1040, 600), root, at: new(0, 36));
        Widgets.Text(engine, panel, "Title", "Settings", 40, new(0, -255)).Font = Font.Bold;

        var y = Top;
        CaptionButton? firstRow = null;
        // One row a setting, in the order they are declared: a number steps with - and +, a word goes round its choices.
        // The left column holds the first rows; the rest go on under the lane keys on the right.
        var declared = engine.Get<PlayerSettings>().Declared;
        for (var i = 0; i < declared.Count; i++)
        {
            var control = i < LeftRows
                ? Row(engine, panel, menu, declared[i], LeftColumn, y, 1)
                : Row(engine, panel, menu, declared[i], RightColumn, RightTop + RowHeight * (i - LeftRows), RightSpread);
            firstRow ??= control;
            if (i < LeftRows) y += RowHeight;
        }
        Button(engine, panel, "Calibrate", new(-330, y + 6), new(220, 56), menu.OpenCalibration);
        Button(engine, panel, "Reset offsets", new(-90, y + 6), new(240, 56), menu.ResetOffsets);

        Widgets.Label(Widgets.Rect(engine, "Keys heading", panel, Anchor.Center, new(300, Top), new(400, 50), new(0.5f)),
            "Lane keys", 30).Font = Font.Bold;
        menu.keyCaptions = new Label[4][];
        for (var lane = 0; lane < 4; lane++)
        {
            var row = Top + RowHeight * (lane + 1);
            Caption(engine, panel, PlayerSettings.LaneNames[lane], new(150, row), width: 110);
            menu.keyCaptions[lane] = new Label[2];
            for (var slot = 0; slot < 2; slot++)
            {
                var (l, s) = (lane, slot);
                menu.keyCaptions[lane][slot] =
                    Button(engine, panel, "key", new(280 + 155 * slot, row), new(140, 48), () => menu.BeginRebind(l, s)).caption!;
            }
        }
        Button(engine, panel, "Reset keys", new(380, Top + RowHeight * 5 + 6), new(240, 56), menu.ResetKeys);

        // Under the title, where no row stands on either side.
        menu.message = Widgets.Text(engine, panel, "Message", "", 22, new(0, -222));
        menu.message.Color = Widgets.Hint;
        Button(engine, panel, "Back", new(0, 262), new(240, 64), menu.Close);

        var calibration = CalibrationPage(engine, menu.CalibrationClosed);
        calibration.SetParent(root);
        menu.calibrationPage = calibration;
        // While a lane key is awaited the page holds the input's focus, so the focus's keys do not reach it.
        focus.Add(root, layer: 3, back: menu.Close, first: firstRow);
        // While taps are counted every key but Enter is a tap; then the page is moved through as any other.
        var calibrate = calibration.GetComponent<Calibration>()!;
        focus.Add(calibration, layer: 4, first: calibrate.saveButton?.GetComponent<CaptionButton>(), readsKeys: () => calibrate.Counting);
        root.SetActive(false);
        return menu;
    }

    /// <summary>The row of SETTING with its caption centred at X, AT down the panel: the controls stand right of it, SPREAD
    /// times as far as in the left column.
    /// Returns its first control. Left on "-" and Right on "+" press them, so a focused row steps its value with the
    /// arrows.</summary>
    static CaptionButton? Row(Engine engine, SceneObject panel, SettingsMenu menu, Setting setting, float x, float at, float spread)
    {
        // A narrow column's captions are narrower too, so they start clear of the "Back" button below them.
        Caption(engine, panel, setting.Label, new(x, at), 240 * Math.Min(1, spread + 0.13f));
        switch (setting)
        {
            case IntSetting number:
                var less = Button(engine, panel, "-", new(x + 200 * spread, at), Small, () => menu.Step(number, -number.Step));
                less.pressedByMove = new(-1, 0);
                menu.values[number] = Value(engine, panel, number.Label + " value", new(x + 295 * spread, at));
                var more = Button(engine, panel, "+", new(x + 390 * spread, at), Small, () => menu.Step(number, number.Step));
                more.pressedByMove = new(1, 0);
                return less;
            case ChoiceSetting choice:
                var cycle = Button(engine, panel, choice.Default, new(x + 270 * spread, at), Wide, () => menu.Cycle(choice));
                menu.choices[choice] = cycle.caption!;
                return cycle;
            default:
                return null;
        }
    }

    /// <summary>Shows the page built by <see cref="Build"/>.</summary>
    public static void Open(SettingsMenu menu) => menu.SceneObject.SetActive(true);

    /// <summary>The calibration page, hidden; CLOSED runs when the player leaves it.</summary>
    public static SceneObject CalibrationPage(Engine engine, Action closed)
    {
        var root = Veil(engine, "Calibration page");
        var panel = Widgets.Panel(engine, "Calibration", new(800, 520), root);
        Widgets.Text(engine, panel, "Title", "Calibration", 40, new(0, -200)).Font = Font.Bold;
        var hint = Widgets.Text(engine, panel, "Hint",
            "Tap any key but Enter, click, touch or press a pad button on every flash.", 24, new(0, -145));
        hint.Color = Widgets.Hint;
        var marker = Widgets.Rect(engine, "Marker", panel, Anchor.Center, new(0, -50), new(110, 110), new(0.5f))
            .SceneObject.AddComponent<UiImage>();
        marker.Texture = Art.ArtBook.Get("ui/lane/2");
        var calibration = root.AddComponent<Calibration>();
        calibration.marker = marker;
        calibration.click = Click();
        calibration.status = Widgets.Text(engine, panel, "Status", "", 26, new(0, 60));
        calibration.closed = closed;
        var save = Button(engine, panel, "Save offset", new(-150, 190), new(260, 64), calibration.Save);
        calibration.saveButton = save.SceneObject;
        Button(engine, panel, "Again", new(60, 190), new(150, 64), calibration.Restart);
        Button(engine, panel, "Back", new(230, 190), new(150, 64), calibration.Close);
        root.SetActive(false);
        return root;
    }

    /// <summary>One beat of the metronome: a short bright tick, then silence to the next beat.</summary>
    static AudioClip Click()
    {
        var rate = TrackRenderer.SampleRate;
        var frames = (int)Math.Round(Calibration.Beat * rate);
        var samples = new short[frames * 2];
        for (var i = 0; i < rate / 50; i++)
        {
            var t = (double)i / rate;
            var v = (short)(Math.Sin(2 * Math.PI * 1760 * t) * Math.Exp(-t * 300) * 20000);
            samples[2 * i] = samples[2 * i + 1] = v;
        }
        return new AudioClip("calibration click", rate, 2, samples);
    }

    static SceneObject Veil(Engine engine, string name)
    {
        var root = Widgets.Fill(engine, name, null).SceneObject;
        root.AddComponent<UiImage>().Color = new Color(0.02f, 0.01f, 0.06f, 0.72f);
        return root;
    }

    static void Caption(Engine engine, SceneObject panel, string text, Vector2 at, float width = 240) =>
        Widgets.Label(Widgets.Rect(engine, text, panel, Anchor.Center, at, new(width, 50), new(0.5f)), text, 26, TextAlign.Left);

    static Label Value(Engine engine, SceneObject panel, string name, Vector2 at) =>
        Widgets.Label(Widgets.Rect(engine, name, panel, Anchor.Center, at, new(120, 50), new(0.5f)), "", 28);

    static CaptionButton Button(Engine engine, SceneObject panel, string caption, Vector2 at, Vector2 size, Action clicked)
    {
        var button = Widgets.Button(engine, panel, caption, at, size, captionSize: 26);
        button.Button.Clicked += clicked;
        return button;
    }
}
