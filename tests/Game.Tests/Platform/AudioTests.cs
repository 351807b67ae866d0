/*
 * Checks the audio system with its channels and mix, the device clock, audio clips and the file
 * decoders. In most mixing tests the output device pulls frames when AudioSystem.Tick is called,
 * so simulated seconds alone decide how far a channel moves and positions can be compared almost
 * exactly. NullAudioOutput can also capture the mixed samples, and FadingDevice plays a sound card
 * that stalls. Opening and reopening a device happens on a worker thread, so those tests combine
 * simulated ticks with short real waits. The sound card test runs against the wall clock instead.
 */
using System.Diagnostics;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Backends.Desktop;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Logging;
using Xunit.Abstractions;

namespace TugOfTunes.Tests.Platform;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other. That matters here
/// because the captured log and the decoder registration are reached through static members, so a
/// neighbour's lines could end up in a test's counts.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class AudioTests
{
    const int Rate = AudioSystem.SampleRate;

    readonly ITestOutputHelper output;

    public AudioTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A stereo clip whose every sample is LEVEL, so the mix's amplitude reads straight off the output.</summary>
    static AudioClip Constant(double seconds, short level = 16384, string name = "tone")
    {
        // Two interleaved samples per frame. The default level of 16384 is half of the 16-bit full
        // scale of 32768, so it reads as 0.5 in the output.
        var samples = new short[(int)(seconds * Rate) * 2];
        Array.Fill(samples, level);
        return new AudioClip(name, Rate, 2, samples);
    }

    /// <summary>
    /// Returns a channel that is already playing but stands at position 0, since nothing has been
    /// ticked yet. Tests that ignore the device still depend on it, because its pulls move the
    /// position.
    /// </summary>
    static (AudioSystem audio, NullAudioOutput device, AudioChannel channel) Playing(AudioClip clip)
    {
        var device = new NullAudioOutput();
        var audio = new AudioSystem(device);
        var channel = audio.CreateChannel();
        channel.Clip = clip;
        channel.Play();
        return (audio, device, channel);
    }

    [Theory]
    [InlineData(1.0, 0.25, 0.25)]
    [InlineData(2.0, 0.25, 0.5)]
    [InlineData(0.5, 1.0, 0.5)]
    public void PositionAdvancesWithTheSimulatedClockTimesThePitch(float pitch, double tick, double expected)
    {
        var (audio, _, channel) = Playing(Constant(3));
        channel.Pitch = pitch;
        audio.Tick(tick);
        // The position is in seconds of the clip, not of the listener: at pitch 2, a tick of 0.25
        // s covers 0.5 s of clip.
        Assert.Equal(expected, channel.Time, 12);
    }

    [Fact]
    public void SixtyFrameTicksAddUpToOneSecondExactly()
    {
        var (audio, _, channel) = Playing(Constant(3));
        // A tick of 1/60 s is 735 frames at 44100 Hz. Compared in frames, so that a rounding error
        // carried from tick to tick would show.
        for (var i = 0; i < 60; i++) audio.Tick(1.0 / 60);
        Assert.Equal((double)Rate, channel.Time * Rate, 9);
    }

    [Fact]
    public void EngineMakesANullDeviceThatFollowsRealTimeNotGameTime()
    {
        var runner = new HeadlessRunner(step: 1.0 / 100);
        runner.Engine.Time.TimeScale = 0.25f; // slow motion must not detune or drift the music
        var channel = runner.Engine.Get<AudioSystem>().CreateChannel();
        Assert.Equal("null", runner.Engine.Get<AudioSystem>().Output.Name);
        channel.Clip = Constant(3);
        channel.Play();
        // 50 frames of 1/100 s are 0.5 s of real time. If the time scale reached the audio, the
        // channel would stand at 0.125 s.
        runner.Frames(50);
        Assert.Equal(0.5, channel.Time, 9);
    }

    /// <summary>A sound card that asks for sound for a while and then never again.</summary>
    sealed class FadingDevice(double pullsForSeconds, int rate = Rate) : IAudioOutput
    {
        AudioMixer? mixer;
        double elapsed;

        public bool Disposed { get; private set; }

        public string Name => "fading";

        public int SampleRate => rate;

        public void Start(AudioMixer mixer) => this.mixer = mixer;

        public void Tick(double realDeltaSeconds)
        {
            // Time adds up even when nothing is pulled, so one long tick can use up the whole
            // pulling period. The small tolerance keeps the rounding of many summed 1/60 steps
            // from cutting off the last pull.
            elapsed += realDeltaSeconds;
            if (elapsed <= pullsForSeconds + 1e-9) mixer!.Render(new float[(int)Math.Round(realDeltaSeconds * Rate) * 2]);
        }

        /// <summary>
        /// Everything mixed counts as heard at once. With no latency, a channel's position equals
        /// exactly what this device has pulled.
        /// </summary>
        public double HeardFrames(long mixed) => mixed;

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void ADeviceThatStopsAskingForSoundGivesWayToTheNullDevice()
    {
        var device = new FadingDevice(pullsForSeconds: 0.5);
        var audio = new AudioSystem(device);
        var channel = audio.CreateChannel();
        channel.Clip = Constant(10);
        channel.Play();
        Log.TakeCaptured();
        // 30 ticks make up the 0.5 s that the device pulls for; from the next tick on it is
        // stalled.
        for (var i = 0; i < 30; i++) audio.Tick(1.0 / 60);
        Assert.Equal(0.5, channel.Time, 9);

        audio.Tick(30); // a machine waking from sleep: the device gets its chance to resume
        // The long tick counts as 0.25 s of stall, so together with these 4 s the stall stands at
        // 4.25 s and the device is still kept. The further second below takes it to 5.25 s, past
        // the limit.
        for (var i = 0; i < 60 * 4; i++) audio.Tick(1.0 / 60);
        Assert.Same(device, audio.Output);
        Assert.Equal(0.5, channel.Time, 9);

        for (var i = 0; i < 60; i++) audio.Tick(1.0 / 60);
        Assert.IsType<NullAudioOutput>(audio.Output);
        Assert.True(device.Disposed);
        Assert.Contains(Log.TakeCaptured(), line => line.StartsWith("[error]") && line.Contains("fading device"));
        // The music goes on from where the listener would be: the stalled time counts (the long tick as a quarter second).
        for (var i = 0; i < 60; i++) audio.Tick(1.0 / 60);
        // 0.5 s played, 0.25 s for the long tick, 4 s and 1 s of stall, then 1 s on the null
        // device: 6.75 s.
        Assert.Equal(0.5 + 0.25 + 4 + 1 + 1, channel.Time, 4);
    }

    /// <summary>Ticks of no time until DONE (what a worker thread does), for at most five seconds.</summary>
    static void TickUntil(AudioSystem audio, Func<bool> done)
    {
        var waited = Stopwatch.StartNew();
        // The limit is in real time because ticks of zero never advance the simulated clock.
        // Running out of time is no failure here: the loop just ends, and the caller has to assert
        // the outcome.
        while (!done() && waited.Elapsed.TotalSeconds < 5)
        {
            audio.Tick(0);
            Thread.Yield();
        }
    }

    [Fact]
    public void ASoundDeviceThatAnswersAfterTheStartTakesTheMixWhereItStands()
    {
        var device = new FadingDevice(pullsForSeconds: 2);
        using var answer = new ManualResetEventSlim();
        var reconnects = 0;
        Log.TakeCaptured();
        // Blocks until the test sets the event, which keeps the opening pending for as long as the
        // test wants.
        IAudioOutput Open()
        {
            answer.Wait();
            return device;
        }
        var audio = new AudioSystem(Open) { Reconnect = () => { reconnects++; return null; } };
        var channel = audio.CreateChannel();
        channel.Clip = Constant(20);
        channel.Play();
        // Nothing waits for the device: the music runs on the null device's clock meanwhile.
        for (var i = 0; i < 45; i++) audio.Tick(1.0 / 60);
        Assert.IsType<NullAudioOutput>(audio.Output);
        Assert.Equal(0.75, channel.Time, 9);

        answer.Set();
        // Ticks of zero let the audio system pick up the worker's result without moving the song,
        // so the position must still be 0.75 s after the switch.
        TickUntil(audio, () => !audio.Opening);
        Assert.Same(device, audio.Output);
        Assert.Equal(0.75, channel.Time, 9);
        for (var i = 0; i < 60; i++) audio.Tick(1.0 / 60);
        Assert.Equal(1.75, channel.Time, 9);
        // Waiting for the first open is not a loss, so the reconnect callback must not have been
        // used yet.
        Assert.Equal(0, reconnects);
        var lines = Log.TakeCaptured();
        Assert.Contains(lines, line => line == "[info] audio: sound moves onto the fading device from 0.750 s of mixing on");
        Assert.DoesNotContain(lines, line => line.Contains("answers again") || line.StartsWith("[error]"));

        // Once it is the device, losing it is a loss like any other: sound goes on on the null device and is asked for.
        for (var i = 0; i < 60 * (AudioSystem.StallSeconds + 2); i++) audio.Tick(1.0 / 60);
        Assert.IsType<NullAudioOutput>(audio.Output);
        // The reconnect callback may run later on a worker, so its call is waited for and not
        // expected straight after the loss.
        TickUntil(audio, () => reconnects > 0);
        Assert.True(reconnects > 0, "the device lost after the first open was never asked for again");
    }

    /// <summary>
    /// The name selects what the test's Open does; the second value is the one error line expected,
    /// or null where finding no device is not an error.
    /// </summary>
    public static TheoryData<string, string?> OpensThatFindNothing => new()
    {
        { "none", null },
        { "other rate", "[error] audio: the fading device opened at 48000 Hz, not at the mix's 44100 Hz; sound runs on the null device" },
        { "fault", "[error] audio: opening the sound device failed: no card" },
    };

    [Theory]
    [MemberData(nameof(OpensThatFindNothing))]
    public void AStartThatFindsNoUsableDeviceStaysOnTheNullDeviceAndAsksNoMore(string open, string? line)
    {
        var otherRate = new FadingDevice(pullsForSeconds: 1000, rate: 48000);
        var reconnects = 0;
        Log.TakeCaptured();
        IAudioOutput? Open()
        {
            return open switch
            {
                "other rate" => otherRate,
                "fault" => throw new InvalidOperationException("no card"),
                _ => null,
            };
        }
        // An open that fails at the start must not turn into repeated asking: the callback counts
        // its calls, and the count has to stay at zero over the 3 s ticked below.
        var audio = new AudioSystem(Open) { Reconnect = () => { reconnects++; return null; } };
        var channel = audio.CreateChannel();
        channel.Clip = Constant(20);
        channel.Play();
        TickUntil(audio, () => !audio.Opening);
        Assert.False(audio.Opening);
        for (var i = 0; i < 60 * 3; i++) audio.Tick(1.0 / 60);

        Assert.IsType<NullAudioOutput>(audio.Output);
        // Exactly the 3 s ticked above, because the ticks in TickUntil have no length. The failed
        // open costs the music no time.
        Assert.Equal(3, channel.Time, 9);
        Assert.Equal(0, reconnects);
        // A device that was opened and then rejected for its rate must be closed. In the other
        // cases Open never hands this device over, so it stays untouched.
        Assert.Equal(open == "other rate", otherRate.Disposed);
        var errors = Log.TakeCaptured().Where(l => l.StartsWith("[error]")).ToList();
        Assert.Equal(line == null ? [] : [line], errors);
    }

    [Fact]
    public void ADeviceStillOpeningAtExitIsClosedOnceItAnswers()
    {
        var device = new FadingDevice(pullsForSeconds: 1000);
        using var answer = new ManualResetEventSlim();
        var audio = new AudioSystem(() =>
        {
            answer.Wait();
            return device;
        });
        // Disposed while the opening is still blocked. If Dispose waited for the opening, the test
        // would hang here, because the event that releases it is set only on the next line.
        audio.Dispose();
        answer.Set();
        var waited = Stopwatch.StartNew();
        while (!device.Disposed && waited.Elapsed.TotalSeconds < 5) Thread.Yield();
        Assert.True(device.Disposed, "a device that answered after the audio system was gone was left open");
    }

    [Fact]
    public void ALostDeviceThatAnswersAgainMidSongTakesOverAtTheSongsPosition()
    {
        var comeBack = new FadingDevice(pullsForSeconds: 1000);
        var asked = 0;
        var back = false;
        // The first device never pulls, since its allowance is zero. The callback turns down the
        // first request even if the device is back by then, so success needs a repeated request.
        var audio = new AudioSystem(new FadingDevice(pullsForSeconds: 0)) { Reconnect = () => ++asked > 1 && back ? comeBack : null };
        var (instrumental, vocals) = (audio.CreateChannel(), audio.CreateChannel());
        instrumental.Clip = Constant(20);
        vocals.Clip = Constant(20, name: "vocals");
        instrumental.Play();
        vocals.Play();
        vocals.Volume = 0; // muted after a miss
        var ticked = 0.0;
        // Moves the song on in sixtieths and keeps the simulated total in ticked, which the
        // channel positions are compared with later.
        void Run(double seconds)
        {
            for (var i = 0; i < seconds * 60; i++)
            {
                audio.Tick(1.0 / 60);
                ticked += 1.0 / 60;
                Thread.Sleep(1); // the reopening runs on a worker thread
            }
        }

        // Long enough for the stall limit to pass, so the null device takes over.
        Run(AudioSystem.StallSeconds + 0.1);
        Assert.IsType<NullAudioOutput>(audio.Output);
        Run(1);
        Assert.True(asked >= 1, "nobody asked for the device while the song played");
        back = true;
        var cameBackAt = ticked;
        while (audio.Output != comeBack && ticked - cameBackAt < 5) Run(1.0 / 60);
        Assert.Same(comeBack, audio.Output);
        Assert.InRange(ticked - cameBackAt, 0, 1);
        // Both tracks where the song is (the stall included), together, the vocals still muted.
        Assert.Equal(ticked, instrumental.Time, 4);
        Assert.Equal(instrumental.Time, vocals.Time, 9);
        Assert.Equal(0f, vocals.Volume);
        Run(1);
        Assert.Equal(ticked, instrumental.Time, 4);
        Assert.True(instrumental.IsPlaying && vocals.IsPlaying);
    }

    [Fact]
    public void ADeviceClockStartedMidStreamHoldsItsStartUntilTheDeviceReports()
    {
        // A device opened after another output mixed 100,000 frames: before it says anything, those are what was heard.
        var clock = new DeviceClock(Rate, startFrame: 100_000);
        var second = Stopwatch.Frequency;
        // The timestamps are Stopwatch ticks. Without a report the clock stays at its start frame
        // of 100,000 although 102,000 frames have been mixed.
        Assert.Equal(100_000, clock.HeardFrames(second, 102_000));
        // Its first report still counts silence queued ahead of the mix: the reading does not go behind the start.
        clock.OnHeard(second, 95_000);
        Assert.Equal(100_000, clock.HeardFrames(second, 102_000));
        clock.OnHeard(2 * second, 100_000 + Rate - 800);
        // One second of frames after the start, less 800 still queued, gives 143,300. Asked for at
        // the very moment of the report, the clock returns that figure.
        Assert.Equal(100_000 + Rate - 800, clock.HeardFrames(2 * second, 100_000 + Rate), 6);
    }

    [Fact]
    public void PlayRestartsFromTheStartAndStopRewinds()
    {
        var (audio, _, channel) = Playing(Constant(3));
        audio.Tick(1.5);
        // Play on a channel that is already playing starts it over; it neither carries on nor is
        // ignored.
        channel.Play();
        Assert.Equal(0, channel.Time);
        Assert.True(channel.IsPlaying);
        audio.Tick(0.5);
        Assert.Equal(0.5, channel.Time, 12);

        channel.Stop();
        // Ticked after Stop to show that the rewound position stays at zero.
        audio.Tick(0.5);
        Assert.False(channel.IsPlaying);
        Assert.Equal(0, channel.Time);
    }

    [Fact]
    public void SeekingMovesThePositionAndKeepsPlaying()
    {
        var (audio, _, channel) = Playing(Constant(3));
        channel.Time = 2.0;
        Assert.Equal(2.0, channel.Time, 12);
        audio.Tick(0.25);
        Assert.Equal(2.25, channel.Time, 12);
        Assert.True(channel.IsPlaying);
    }

    [Fact]
    public void GlobalPauseHoldsEveryPositionAndSilencesTheMix()
    {
        var (audio, device, song) = Playing(Constant(3));
        var effect = audio.CreateChannel();
        effect.Clip = Constant(1, name: "effect");
        effect.Play();
        audio.Tick(0.5);

        audio.Paused = true;
        audio.Tick(0.1); // the fade-out of what was sounding
        // A new list leaves out what was captured during the fade, so the samples checked below
        // come from the paused stretch alone.
        device.Capture = [];
        audio.Tick(2.0);
        Assert.Equal(0.5, song.Time, 12);
        Assert.Equal(0.5, effect.Time, 12);
        // A global pause leaves the channel marked as playing, unlike the channel's own Pause,
        // after which IsPlaying is false.
        Assert.True(song.IsPlaying);
        Assert.All(device.Capture, sample => Assert.Equal(0f, sample));

        audio.Paused = false;
        audio.Tick(0.25);
        Assert.Equal(0.75, song.Time, 12);
    }

    [Fact]
    public void ChannelPauseHoldsItsPositionUntilUnPaused()
    {
        var (audio, _, channel) = Playing(Constant(3));
        audio.Tick(0.5);
        channel.Pause();
        audio.Tick(1.0);
        Assert.False(channel.IsPlaying);
        Assert.Equal(0.5, channel.Time, 12);
        channel.UnPause();
        audio.Tick(0.5);
        Assert.Equal(1.0, channel.Time, 12);
    }

    [Fact]
    public void LoopingChannelWrapsAndOneShotStopsAtTheEnd()
    {
        var clip = Constant(1);
        var (audio, _, looping) = Playing(clip);
        looping.Loop = true;
        var once = audio.CreateChannel();
        once.Clip = clip;
        once.Play();

        // A single tick runs past the end of the 1 s clip. The looping channel carries the excess
        // over to 0.25 s; the one-shot channel stops and stays at 1.0 s, where Stop would have
        // rewound it to zero.
        audio.Tick(1.25);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0.25, looping.Time, 9);
        Assert.False(once.IsPlaying);
        Assert.Equal(1.0, once.Time, 12);
    }

    [Fact]
    public void VolumeChangeReachesTheOutputWithinOneBufferWithoutAJump()
    {
        var (audio, device, channel) = Playing(Constant(3));
        // Lets the start of playback settle before the capture, so that the 64 frames before the
        // change are at a steady 0.5.
        audio.Tick(0.1);
        device.Capture = [];
        audio.Tick(64.0 / Rate);
        channel.Volume = 0.5f;
        audio.Tick(1024.0 / Rate);

        var left = device.Capture.Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal(0.5f, left[63], 4); // the last frame mixed before the change
        // Half volume on a 0.5 signal is 0.25, reached by the end of the 1024 frames. Jumping
        // there in one sample would be a difference of 0.25, far above the 0.01 allowed below.
        Assert.Equal(0.25f, left[^1], 4);
        // A ramp, not a step, also across the change: no two neighbouring samples differ by more than a small
        // fraction of it.
        Assert.All(left.Zip(left.Skip(1)), pair => Assert.True(Math.Abs(pair.First - pair.Second) < 0.01f));
    }

    [Fact]
    public void MasterVolumeAndClampingShapeTheMix()
    {
        var (audio, device, first) = Playing(Constant(3, short.MaxValue));
        var second = audio.CreateChannel();
        second.Clip = first.Clip;
        second.Play();
        audio.Tick(0.1);
        device.Capture = [];
        audio.Tick(0.01);
        Assert.All(device.Capture, sample => Assert.Equal(1f, sample)); // two full-scale voices clamp, not wrap

        // Two full-scale voices sum to about 2, and a quarter of that is 0.5. The master volume
        // therefore acts before the clamp; after it, the result would be 0.25.
        audio.MasterVolume = 0.25f;
        audio.Tick(0.1);
        device.Capture = [];
        audio.Tick(0.01);
        Assert.All(device.Capture, sample => Assert.Equal(0.5f, sample, 3));
    }

    [Fact]
    public void ProgressiveClipPlaysSilencePastItsWatermarkAndLogsOnce()
    {
        // Declared 2 s long but filled for only the first half second. Mono goes to both output
        // channels, so the 22,050 ready frames fill the first 44,100 captured samples and silence
        // follows.
        var clip = new AudioClip("song-Inst", Rate, 1, (long)Rate * 2);
        var rendered = new short[Rate / 2];
        Array.Fill(rendered, (short)16384);
        clip.Append(rendered);
        var (audio, device, channel) = Playing(clip);
        Log.TakeCaptured();

        device.Capture = [];
        audio.Tick(1.0);
        var heard = device.Capture;
        Assert.Equal(0.5f, heard[Rate / 2 * 2 - 2], 3); // last ready frame, right channel of mono
        Assert.All(heard.Skip(Rate / 2 * 2), sample => Assert.Equal(0f, sample));
        Assert.Equal(1.0, channel.Time, 12); // the song clock keeps going through the gap
        // A second tick inside the gap, to show that the missing sound is reported once and not on
        // every tick.
        audio.Tick(0.5);
        Assert.Single(Log.TakeCaptured(), line => line.Contains("song-Inst") && line.StartsWith("[error]"));

        clip.Append(rendered.AsSpan(0, Rate / 2)); // the renderer catches up: frames 0.5 s to 1 s
        // 22,050 + 22,050 + 44,100 frames reach the declared 88,200, which completes the clip;
        // even one more sample is then rejected.
        clip.Append(new short[Rate]);
        Assert.True(clip.IsComplete);
        Assert.Throws<InvalidOperationException>(() => clip.Append(new short[1]));
    }

    [Fact]
    public void FloatSamplesAreClampedAndConverted()
    {
        // Scaled by 32767 and rounded: 0.5 gives 16383.5 and so 16384. Values beyond full scale
        // are clamped, and NaN becomes silence. Six samples in stereo are three frames.
        var clip = new AudioClip("f", Rate, 2, new[] { 0f, 1f, -1f, 2f, 0.5f, float.NaN });
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 16384, 0 }, clip.Samples);
        Assert.Equal(3, clip.LengthFrames);
        // Three samples do not divide into stereo frames, and a clip may not have six channels.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", Rate, 2, new short[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("surround", Rate, 6, new short[6]));
    }

    /// <summary>
    /// Builds a WAV file in memory: the 12-byte RIFF header, an optional LIST chunk, a 24-byte fmt
    /// chunk and the data chunk. The parameters are written as given without checks, so the tests
    /// can also describe files that the reader must turn down.
    /// </summary>
    static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool withListChunk = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(0); // writers in the wild leave this wrong; the reader does not rely on it
        w.Write("WAVE"u8);
        if (withListChunk)
        {
            w.Write("LIST"u8);
            // The size field holds 3 although four bytes follow, because RIFF pads chunks to an
            // even length without counting the pad. A reader that forgets the pad would miss the
            // fmt chunk by one byte.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 22050 Hz stereo at 16 bits gives 88,200 and 4.
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return stream.ToArray();
    }

    [Fact]
    public void WavReaderReadsPcmAndFloatFiles()
    {
        short[] pcm = [0, 1000, -1000, short.MaxValue, short.MinValue, 7];
        var pcmBytes = pcm.SelectMany(BitConverter.GetBytes).ToArray();
        // Format 1 is integer PCM and format 3, used below, is IEEE float. The extra chunk in
        // front of fmt makes the reader find its chunks by name and not by a fixed offset.
        var stereo = WavReader.Parse(Wav(1, 2, 22050, 16, pcmBytes, withListChunk: true), "pcm", "pcm.wav");
        Assert.NotNull(stereo);
        Assert.Equal((22050, 2, 3L), (stereo.SampleRate, stereo.Channels, stereo.LengthFrames));
        Assert.Equal(pcm, stereo.Samples);
        Assert.Equal(3.0 / 22050, stereo.LengthSeconds, 12);

        float[] floats = [0f, 0.5f, -0.25f];
        var mono = WavReader.Parse(Wav(3, 1, Rate, 32, floats.SelectMany(BitConverter.GetBytes).ToArray()), "float", "float.wav");
        Assert.NotNull(mono);
        // Float files are scaled like float clips: -0.25 times 32767 is -8191.75, which rounds to
        // -8192.
        Assert.Equal(new short[] { 0, 16384, -8192 }, mono.Samples);

        // A unique name keeps runs at the same time apart, and the clip's expected name is this
        // file name without its extension.
        var path = Path.Combine(Path.GetTempPath(), $"tug-audio-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllBytes(path, Wav(1, 2, 22050, 16, pcmBytes));
            var loaded = AudioDecoders.Load(path);
            Assert.NotNull(loaded);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), loaded.Name);
            Assert.Equal(pcm, loaded.Samples);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void CompressedFormatsGoThroughRaylibsDecoder()
    {
        // Has to come before the AudioDecoders.Load calls below: the .ogg files are meant to fail
        // inside a decoder or on the missing file, not for want of a decoder as .xyz does.
        RaylibAudioOutput.RegisterDecoders();
        using var folder = new TempFolder();
        short[] pcm = [0, 16384, -16384, 8192, 32767, -32768];
        var wav = folder.File("decoded.wav");
        File.WriteAllBytes(wav, Wav(1, 2, 22050, 16, pcm.SelectMany(BitConverter.GetBytes).ToArray()));

        var clip = RaylibAudioOutput.Decode(wav);
        Assert.NotNull(clip);
        Assert.Equal(("decoded", 22050, 2, 3L), (clip.Name, clip.SampleRate, clip.Channels, clip.LengthFrames));
        // Samples may be off by one step of the 16-bit scale, which leaves room for the decoder's
        // rounding.
        Assert.Equal(pcm.Select(v => (double)v), clip.Samples.Select(v => (double)v), (a, b) => Math.Abs(a - b) <= 1);

        Log.TakeCaptured();
        File.WriteAllText(folder.File("garbage.ogg"), "not a vorbis stream");
        Assert.Null(AudioDecoders.Load(folder.File("garbage.ogg")));
        Assert.Null(AudioDecoders.Load(folder.File("missing.ogg")));
        Assert.Null(AudioDecoders.Load(folder.File("song.xyz")));
        var errors = Log.TakeCaptured();
        Assert.Contains(errors, line => line.StartsWith("[error]") && line.Contains("garbage.ogg"));
        Assert.Contains(errors, line => line.StartsWith("[error]") && line.Contains("missing.ogg"));
        Assert.Contains(errors, line => line.StartsWith("[error]") && line.Contains("no decoder for '.xyz'"));
    }

    public static TheoryData<string, byte[]> BadWaves()
    {
        // A 44-byte header and 400 bytes of data. Cutting off 100 leaves a data chunk shorter than
        // it claims, and keeping only 36 ends the file just before the data chunk. The 8-bit and
        // six-channel files are well formed but of a kind the reader does not take.
        var good = Wav(1, 2, Rate, 16, new byte[400]);
        return new()
        {
            { "empty", [] },
            { "garbage", "not a wave file at all, just text"u8.ToArray() },
            { "truncated", good[..^100] },
            { "no data", good[..36] },
            { "8-bit", Wav(1, 1, Rate, 8, new byte[10]) },
            { "surround", Wav(1, 6, Rate, 16, new byte[24]) },
        };
    }

    [Theory]
    [MemberData(nameof(BadWaves))]
    public void BadWaveFilesGiveNullAndAnErrorLine(string name, byte[] bytes)
    {
        Log.TakeCaptured();
        Assert.Null(WavReader.Parse(bytes, name, $"{name}.wav"));
        Assert.Contains(Log.TakeCaptured(), line => line.StartsWith("[error]") && line.Contains($"{name}.wav"));
    }

    [Theory]
    [InlineData(512, 512)] // one request per device period
    [InlineData(826, 512)] // a period handed over in pieces of at most 512 frames, back to back
    public void DeviceClockSmoothsJitteryRequestsIntoASteadyRamp(int period, int piece)
    {
        var clock = new DeviceClock(Rate, startFrame: 0);
        var ticksPerFrame = (double)Stopwatch.Frequency / Rate;
        // The fixed seed repeats the same sequence of delays from run to run on one runtime.
        var random = new Random(7);
        long mixed = 0;
        double worstError = 0, worstStep = 0, previous = double.NaN;
        for (var request = 0; request < 400; request++)
        {
            // The device really consumes at a steady rate; its requests arrive up to 3 ms late.
            var due = (long)(mixed * ticksPerFrame);
            var woke = due + (long)(random.NextDouble() * 0.003 * Stopwatch.Frequency);
            for (var done = 0; done < period; done += piece)
            {
                var frames = Math.Min(piece, period - done);
                // Pieces of one period arrive 10 microseconds apart: the whole-number division
                // numbers them 0, 1 and so on. A period of 826 comes as 512 and then 314 frames.
                clock.OnRequest(woke + done / piece * Stopwatch.Frequency / 100_000, mixed, frames);
                mixed += frames;
            }
            // Reads the clock at each quarter of the period. The first hundred or so requests are
            // left out so that the clock can settle.
            for (var probe = 1; probe <= 4 && request > 100; probe++)
            {
                var now = due + (long)(probe * period / 4.0 * ticksPerFrame);
                var heard = clock.HeardFrames(now, mixed);
                // In this model the play head has reached a period's first frame exactly when the
                // period falls due, so the true position is simply the time converted to frames.
                var truth = now / ticksPerFrame;
                worstError = Math.Max(worstError, Math.Abs(heard - truth));
                if (!double.IsNaN(previous)) worstStep = Math.Max(worstStep, Math.Abs(heard - previous - period / 4.0));
                previous = heard;
            }
        }
        // Within 1.5 ms of the true play head, and moving in steps close to the quarter periods probed each time.
        Assert.InRange(worstError, 0, 0.0015 * Rate);
        // 1.5 ms is about 66 frames. A clock that took each request's arrival at face value could
        // be off by up to 3 ms, about 132 frames.
        Assert.InRange(worstStep, 0, 0.0015 * Rate);
    }

    [SoundDeviceFact]
    public void SoundCardPositionFollowsTheWallClock()
    {
        var device = RaylibAudioOutput.TryOpen();
        Assert.NotNull(device);
        using var audio = new AudioSystem(device);
        var channel = audio.CreateChannel();
        channel.Clip = Constant(20);
        channel.Play();

        // A sound server may take a few seconds to wake a suspended sink; the position holds at 0 until it pulls.
        var waking = Stopwatch.StartNew();
        while (audio.Mixer.FramesMixed == 0 && waking.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.True(audio.Mixer.FramesMixed > 0, "the device never asked for sound");
        output.WriteLine($"device started pulling after {waking.Elapsed.TotalMilliseconds:F0} ms");
        Thread.Sleep(300); // let the clock settle on the device's pace

        var watch = Stopwatch.StartNew();
        var start = channel.Time;
        var errors = new List<double>();
        while (watch.Elapsed.TotalSeconds < 2)
        {
            Thread.Sleep(16);
            // Each entry is how far the position has run ahead of the wall clock since the start.
            // The spread shows jitter and the average a constant offset; both must stay within 10
            // ms.
            errors.Add(channel.Time - start - watch.Elapsed.TotalSeconds);
        }
        output.WriteLine($"position minus wall clock: min {errors.Min() * 1000:F2} ms, max {errors.Max() * 1000:F2} ms");
        Assert.True(channel.IsPlaying);
        Assert.InRange(errors.Max() - errors.Min(), 0, 0.01);
        Assert.InRange(Math.Abs(errors.Average()), 0, 0.01);
    }
}

/// <summary>
/// A test that needs a sound device. Without one it is skipped with the reason, except on CI, where a missing
/// device is a broken machine and the test runs (and fails) so nobody mistakes a skip for a pass.
/// </summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    /// <summary>
    /// Runs whenever the attribute is constructed, so the decision is made before the test itself.
    /// The device opened as a probe is closed again on return, which leaves it free for the test.
    /// </summary>
    public SoundDeviceFactAttribute()
    {
        // Returning with Skip unset makes the test run, and no device is probed in that case.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) return;
        using var device = RaylibAudioOutput.TryOpen();
        if (device is null) Skip = "no sound device can be opened (start pulseaudio with a null sink to run it)";
    }
}
