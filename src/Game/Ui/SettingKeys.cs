using System.Globalization;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// Every setting of the game in one place: its key, default and range, its row on the settings page, and how it is
/// put in force. <see cref="All"/> is what the game loads and applies and the page shows, in its order.
/// </summary>
public static class SettingKeys
{
    public const string Auto = "auto";
    public const string On = "on";
    public const string Off = "off";
    public const string Up = "up";
    public const string Down = "down";

    public const int MaxOffsetMs = 300;

    const int VolumeStep = 10;
    const int OffsetStep = 5;
    const int ScrollStepMs = 100;

    public static readonly IntSetting MasterVolume = Volume("settings.volume.master", "Master volume", (engine, level) =>
    {
        if (engine.Has<AudioSystem>()) engine.Get<AudioSystem>().MasterVolume = level;
    });

    public static readonly IntSetting MusicVolume = Volume("settings.volume.music", "Music volume",
        (engine, level) => OnCatalogue(engine, sounds => sounds.SetGains(level, sounds.effectsGain)));

    public static readonly IntSetting EffectsVolume = Volume("settings.volume.effects", "Effects volume",
        (engine, level) => OnCatalogue(engine, sounds => sounds.SetGains(sounds.musicGain, level)));

    /// <summary>Milliseconds by which the music is heard later than the sound device says: moves the judgement.</summary>
    public static readonly IntSetting AudioOffsetMs =
        Offset("settings.offset.audio", "Audio offset", (offsets, seconds) => offsets.Audio = seconds);

    /// <summary>Milliseconds by which the picture is seen later than it is drawn: moves the drawn arrows.</summary>
    public static readonly IntSetting VisualOffsetMs =
        Offset("settings.offset.visual", "Visual offset", (offsets, seconds) => offsets.Visual = seconds);

    /// <summary>Milliseconds an arrow takes from its spawn line to its receptor: how fast arrows cross the screen, never
    /// when they are judged.</summary>
    public static readonly IntSetting ScrollSpeedMs =
        new("settings.scroll.speed", 1600, (int)(LaneLook.MinScrollSeconds * 1000), (int)(LaneLook.MaxScrollSeconds * 1000))
        {
            Label = "Scroll speed", Step = ScrollStepMs,
            Shown = ms => string.Create(CultureInfo.InvariantCulture, $"{ms / 1000.0:0.0} s"),
            Apply = (engine, ms) => engine.Get<LaneLook>().ScrollSeconds = ms / 1000.0,
        };

    /// <summary>Up: receptors at the top and arrows rising to them; down: receptors at the bottom and arrows falling.</summary>
    public static readonly ChoiceSetting ScrollDirection = new("settings.scroll.direction", Up, [Up, Down])
    {
        Label = "Scroll direction",
        Apply = (engine, direction) => engine.Get<LaneLook>().Downscroll = direction == Down,
    };

    /// <summary>The opponent's four small lanes, which show what the opponent sings.</summary>
    public static readonly ChoiceSetting OpponentLanes = new("settings.opponentLanes", On, [On, Off])
    {
        Label = "Opponent lanes",
        Apply = (engine, shown) => engine.Get<LaneLook>().OpponentLanes = shown == On,
    };

    /// <summary>The on-screen lane controls: shown once the lanes are touched or clicked (auto), always, or never.
    /// <see cref="LaneButtonsView"/> asks for it each frame.</summary>
    public static readonly ChoiceSetting LaneButtons = new("settings.laneButtons", Auto, [Auto, On, Off]) { Label = "Lane buttons" };

    public static readonly ChoiceSetting Fullscreen = new("settings.fullscreen", Off, [Off, On])
    {
        Label = "Fullscreen",
        Apply = (engine, mode) => engine.Get<WindowMode>().Fullscreen = mode == On,
    };

    /// <summary>The settings the game loads and puts in force, and the rows of the settings page in order (the lane keys
    /// are a group of their own: see <see cref="LaneKey"/>).</summary>
    public static readonly IReadOnlyList<Setting> All =
        [
            MasterVolume, MusicVolume, EffectsVolume, AudioOffsetMs, VisualOffsetMs, LaneButtons, Fullscreen,
            ScrollSpeedMs, ScrollDirection, OpponentLanes,
        ];

    /// <summary>The two keys of each lane (0 left, 1 down, 2 up, 3 right) as they come out of the box.</summary>
    public static readonly Key[][] DefaultLaneKeys = [[Key.D, Key.Left], [Key.F, Key.Down], [Key.J, Key.Up], [Key.K, Key.Right]];

    /// <summary>Keys the game keeps for itself everywhere: pause and back, the on-screen button, fullscreen.</summary>
    public static readonly Key[] GameKeys = [Key.Escape, Key.Enter, Key.Space, Key.F11];

    static readonly string[] KeyNames = Enum.GetValues<Key>().Where(k => Unplayable(k) == null).Select(k => k.ToString()).ToArray();

    /// <summary>Why KEY cannot play a lane, in words for the player; null when it can.</summary>
    public static string? Unplayable(Key key) => key switch
    {
        Key.None => "That key cannot play a lane.",
        _ when GameKeys.Contains(key) => $"{key} is kept for the game's own use.",
        // The system's shortcuts start with these (Alt+Tab, Ctrl+Q, Super): a lane on one fights the desktop.
        _ when key == Key.Tab || key.IsModifier() => $"{key} cannot play a lane: the system's shortcuts use it.",
        _ => null,
    };

    /// <summary>Key SLOT (0 or 1) of LANE, stored by the key's name (a key that cannot play a lane reads as the default).</summary>
    public static ChoiceSetting LaneKey(int lane, int slot) =>
        new(string.Create(CultureInfo.InvariantCulture, $"settings.lane{lane}.key{slot}"),
            DefaultLaneKeys[lane][slot].ToString(), KeyNames);

    /// <summary>A level from 0 to 100 %, put in force as a gain from 0 to 1.</summary>
    static IntSetting Volume(string key, string label, Action<Engine, float> apply) =>
        new(key, 100, 0, 100)
        {
            Label = label, Step = VolumeStep, Shown = level => $"{level}%", Apply = (engine, level) => apply(engine, level / 100f),
        };

    /// <summary>Milliseconds either way, put in force in seconds on the offsets the arrow clock reads.</summary>
    static IntSetting Offset(string key, string label, Action<SyncOffsets, double> apply) =>
        new(key, 0, -MaxOffsetMs, MaxOffsetMs)
        {
            Label = label, Step = OffsetStep, Shown = ms => $"{ms:+0;-0;0} ms",
            Apply = (engine, ms) => apply(engine.Get<SyncOffsets>(), ms / 1000.0),
        };

    // Until the first scene makes the sound catalogue there is nothing to set: Apply gives it the levels once it is there.
    static void OnCatalogue(Engine engine, Action<AudioManager> change)
    {
        if (Singleton.IsLive(AudioManager.instance, engine)) change(AudioManager.instance!);
    }
}
