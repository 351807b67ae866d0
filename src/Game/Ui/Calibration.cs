using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Ui;

/// <summary>What a run of taps against a steady beat says: how early or late they came on average, how much they wandered.</summary>
public readonly record struct TapSummary(int Taps, int Counted, double MeanMs, double SpreadMs, int? SuggestedOffsetMs);

/// <summary>
/// The calibration page's controller: a click loops at a steady beat on its own channel, a marker flashes on each
/// beat, and every tap (any key but Escape and Enter, a click, a touch or a pad button) is measured against the beat being
/// heard at that moment, by the click channel's heard position, so the sound device's reported latency is already
/// taken out. After <see cref="TapsWanted"/> taps it shows the mean and spread and offers the suggested audio offset.
/// </summary>
public sealed class Calibration : Component
{
    public const int TapsWanted = 16;

    /// <summary>Seconds between beats (100 a minute): long enough that a tap is never nearer the wrong beat.</summary>
    public const double Beat = 0.6;

    /// <summary>A tap further than this from the taps' median is a stray (a missed beat, a double tap) and is not counted.</summary>
    public const double StrayMs = 120;

    /// <summary>Fewer counted taps than this give no suggestion: too little to go on.</summary>
    public const int MinCounted = 8;

    public AudioClip? click;
    public UiImage? marker;
    public Label? status;
    public SceneObject? saveButton;

    /// <summary>Runs when the page is left (back to the settings page, or to whoever opened it).</summary>
    public Action? closed;

    public readonly List<double> tapOffsetsMs = new();

    AudioChannel? channel;
    TapSummary? result;
    readonly List<AudioChannel> held = new();
    bool wasPaused;

    /// <summary>The summary of the taps so far (null until 16 have come).</summary>
    public TapSummary? Result => result;

    /// <summary>While the taps are counted the keys are taps; once they are in, the page is moved through by keys.</summary>
    public bool Counting => result == null;

    protected override void OnEnable()
    {
        Engine.Get<InputSystem>().Delivered += OnInput;
        // Over a paused song the whole mix is held: the song's own channels are held instead, so the click sounds.
        var audio = Engine.Get<AudioSystem>();
        wasPaused = audio.Paused;
        if (wasPaused)
        {
            held.AddRange(audio.Channels.Where(c => c != channel && c.IsPlaying));
            foreach (var c in held) c.Pause();
            audio.Paused = false;
        }
        Restart();
    }

    protected override void OnDisable()
    {
        Engine.Get<InputSystem>().Delivered -= OnInput;
        channel?.Stop();
        foreach (var c in held) c.UnPause();
        held.Clear();
        if (wasPaused) Engine.Get<AudioSystem>().Paused = true;
    }

    /// <summary>Starts the taps again from none.</summary>
    public void Restart()
    {
        tapOffsetsMs.Clear();
        result = null;
        saveButton?.SetActive(false);
        if (click != null)
        {
            channel ??= Engine.Get<AudioSystem>().CreateChannel();
            channel.Gain = Engine.Get<PlayerSettings>().Value(SettingKeys.EffectsVolume) / 100f;
            channel.Clip = click;
            channel.Loop = true;
            channel.Play();
        }
        Show();
    }

    protected override void Update()
    {
        // The marker lights for the first tenth of each beat as it is heard.
        if (marker != null) marker.Color = Phase() is var phase && phase < 0.1 ? Color.White : new Color(1, 1, 1, 0.25f);
    }

    /// <summary>Seconds since the last beat heard.</summary>
    public double Phase() => channel is { IsPlaying: true } c ? c.Time % Beat : 0;

    void OnInput(InputEvent e)
    {
        if (e.Kind == InputKind.KeyDown && e.Key == Key.Escape)
        {
            Close();
            return;
        }
        // A modifier alone is the start of a shortcut (Alt+Tab away), not a tap; Enter presses the lit button.
        var tap = (e.Kind == InputKind.KeyDown && !e.Key.IsModifier() && e.Key != Key.Enter) || e.Kind == InputKind.PadDown
            || (e.Kind == InputKind.PointerDown && !OnButton(e));
        if (!tap || result != null || channel is not { IsPlaying: true }) return;
        var phase = Phase();
        tapOffsetsMs.Add((phase < Beat / 2 ? phase : phase - Beat) * 1000);
        if (tapOffsetsMs.Count >= TapsWanted)
        {
            result = Summarise(tapOffsetsMs);
            saveButton?.SetActive(result.Value.SuggestedOffsetMs != null);
        }
        Show();
    }

    /// <summary>Clicks on the page's own buttons are not taps.</summary>
    bool OnButton(InputEvent e) =>
        SceneObject.SelfAndDescendants().Any(o => o.IsAlive && o.ActiveInHierarchy && o.GetComponent<Button>() != null &&
                                                   o.GetComponent<UiRect>() is { } r &&
                                                   r.Rect.Contains(new System.Numerics.Vector2(e.X, e.Y)));

    /// <summary>
    /// Mean and spread of the taps (milliseconds after the beat heard), leaving out strays far from the median. The
    /// suggestion is the mean: taps that come late say the music is heard later than the device reports.
    /// </summary>
    public static TapSummary Summarise(IReadOnlyList<double> offsetsMs)
    {
        if (offsetsMs.Count == 0) return new TapSummary(0, 0, 0, 0, null);
        var sorted = offsetsMs.Order().ToList();
        var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        var counted = offsetsMs.Where(o => Math.Abs(o - median) <= StrayMs).ToList();
        var mean = counted.Average();
        var spread = Math.Sqrt(counted.Sum(o => (o - mean) * (o - mean)) / counted.Count);
        int? suggestion = counted.Count >= MinCounted
            ? Math.Clamp((int)Math.Round(mean), -SettingKeys.MaxOffsetMs, SettingKeys.MaxOffsetMs)
            : null;
        return new TapSummary(offsetsMs.Count, counted.Count, mean, spread, suggestion);
    }

    /// <summary>Saves the suggested audio offset.</summary>
    public void Save()
    {
        if (result?.SuggestedOffsetMs is not { } offset) return;
        Engine.Get<PlayerSettings>().Set(SettingKeys.AudioOffsetMs, offset);
        if (status != null) status.Text = $"Saved: audio offset {offset:+0;-0;0} ms.";
        saveButton?.SetActive(false);
    }

    public void Close()
    {
        channel?.Stop();
        closed?.Invoke();
    }

    void Show()
    {
        if (status == null) return;
        if (result is not { } r)
        {
            status.Text = $"Tap along with the beat: {tapOffsetsMs.Count} of {TapsWanted}";
            return;
        }
        var line = $"Your taps: {r.MeanMs:+0;-0;0} ms on average, spread {r.SpreadMs:0} ms ({r.Counted} of {r.Taps} counted).";
        status.Text = r.SuggestedOffsetMs is { } s
            ? $"{line}\nSuggested audio offset: {s:+0;-0;0} ms."
            : $"{line}\nToo few steady taps for a suggestion: try again.";
    }
}
