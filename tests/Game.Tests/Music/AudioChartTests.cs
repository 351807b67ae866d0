/*
 * Tests the way from audio bytes to playable charts, with sound synthesized on the spot so that
 * tempo and content are known exactly. AudioFixtures makes PCM and WAV bytes; AudioFiles decodes
 * bytes, AudioAnalyser finds the tempo, and AudioCharts makes a chart for each difficulty. Tests
 * of tempo and charts skip the decoder and hand PCM straight to the analyser as DecodedAudio. The
 * last test plays a generated chart through a song stage on autoplay.
 */
using System.Text;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Music.Analysis;
using TugOfTunes.Tests.Play;

namespace TugOfTunes.Tests.Music;

/// <summary>Audio fixtures made here: clicks and tones synthesized and written as WAV by our own code.</summary>
static class AudioFixtures
{
    /// <summary>
    /// A drum-machine-like loop at TEMPO: a low thump on every beat (louder on the bar's first), a bright tick on the
    /// off-beat eighths, and a tone held over each fourth bar's first half, for SECONDS; stereo 16-bit at RATE.
    /// </summary>
    public static short[] Beat(double tempo, double seconds, int rate = 44100, double firstBeat = 0.25)
    {
        var frames = (int)(seconds * rate);
        var pcm = new short[frames * 2];
        // Seconds per beat: 0.5 at tempo 120.
        var beat = 60 / tempo;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)rate;
            var sinceBeat = t - firstBeat;
            double s = 0;
            // Everything before the first beat stays silent, so the analyser has to find the
            // offset as well as the tempo.
            if (sinceBeat >= 0)
            {
                // Splits the time into a beat number and the time within that beat. At tempo 120
                // with the first beat at 0.25, t = 1.9 gives sinceBeat 1.65, k = 3 and inBeat
                // 0.15, a softer beat since k % 4 is not 0.
                var k = (int)(sinceBeat / beat);
                var inBeat = sinceBeat - k * beat;
                var accent = k % 4 == 0 ? 1.0 : 0.6;
                s += accent * 0.6 * Math.Exp(-inBeat * 30) * Math.Sin(2 * Math.PI * 70 * inBeat);
                var inEighth = inBeat - beat / 2;
                if (inEighth >= 0)
                {
                    s += 0.08 * Math.Exp(-inEighth * 90) * Math.Sin(2 * Math.PI * 3100 * inEighth);
                }
                var bar = k / 4;
                // Bars count from 0, so this is the third bar of each four. At tempo 120 and a
                // first beat at 0.25 the tone first sounds from 4.25 to 5.25 s. It runs on t and
                // not inBeat, so its phase does not jump between the two beats.
                if (bar % 4 == 2 && k % 4 < 2)
                {
                    s += 0.15 * Math.Sin(2 * Math.PI * 440 * t);
                }
            }
            // The parts add up to at most 0.6 + 0.08 + 0.15 = 0.83, or 16600 after scaling, so the
            // cast to short cannot overflow. Left and right get the same sample.
            pcm[2 * i] = pcm[2 * i + 1] = (short)(s * 20000);
        }
        return pcm;
    }

    /// <summary>
    /// A syncopated groove at TEMPO: a deep kick on eighths 1, 4 and 7 of each bar (three, three and two), a snare
    /// on beats two and four and a soft tick on every eighth, so that one and a half beats repeat as strongly as one.
    /// </summary>
    public static short[] Syncopated(double tempo, double seconds, int rate = 44100)
    {
        // The cast comes before the doubling, so the length is even and holds whole stereo frames.
        var pcm = new short[(int)(seconds * rate) * 2];
        var eighth = 30 / tempo;
        for (var i = 0; i < pcm.Length / 2; i++)
        {
            var t = i / (double)rate;
            var k = (int)(t / eighth);
            var since = t - k * eighth;
            var inBar = k % 8;
            var s = 0.1 * Math.Exp(-since * 120) * Math.Sin(2 * Math.PI * 5200 * since);
            // Indices count from 0, so the gaps between kicks are 3, 3 and 2 eighths.
            if (inBar is 0 or 3 or 6)
            {
                s += 0.7 * Math.Exp(-since * 25) * Math.Sin(2 * Math.PI * 60 * since);
            }
            if (inBar is 2 or 6)
            {
                // The pitch factor swings between 800 and 2600 with time, which makes a noise-like
                // burst that is still identical on each run. On eighth 6 it meets the kick; the
                // sum stays within 1.05, or 21000 after scaling, and fits a short.
                s += 0.25 * Math.Exp(-since * 40) * Math.Sin(2 * Math.PI * (1700 + 900 * Math.Sin(9000 * t)) * since);
            }
            pcm[2 * i] = pcm[2 * i + 1] = (short)(s * 20000);
        }
        return pcm;
    }

    public static byte[] Wav(short[] interleaved, int channels = 2, int rate = 44100)
    {
        // WavFile writes to a path, so the bytes go through a temporary file, which is deleted
        // even if writing or reading throws.
        var path = Path.GetTempFileName();
        try
        {
            WavFile.Write(path, interleaved, channels, rate);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A WAV header that claims FRAMES of the given format, with as many zero bytes after it as given.</summary>
    public static byte[] WavHeader(int channels, int rate, int bits, long dataBytes, int present)
    {
        // dataBytes is the size the header claims and present the number of bytes that really
        // follow, so the two can be set to disagree.
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // 36 is what follows this field before the sound: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data chunk's header. The clamp keeps a huge claim within the field.
        w.Write((int)Math.Min(int.MaxValue, 36 + dataBytes));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format 1 is plain PCM.
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write((uint)Math.Min(uint.MaxValue - 1, dataBytes));
        w.Write(new byte[present]);
        return stream.ToArray();
    }
}

public class AudioChartTests
{
    static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    static byte[] Cut(byte[] bytes, int keep) => bytes[..keep];

    /// <summary>Files no song can be made of, and the words the card shows for each.</summary>
    public static TheoryData<string, byte[], string> Refused() => new()
    {
        { "not audio", Ascii("these are my lyrics, not a song\n"), "not an audio file" },
        { "0 bytes", [], "empty" },
        { "a WAV header and no sound", AudioFixtures.WavHeader(2, 44100, 16, 0, 0), "no sound" },
        { "a WAV cut inside its header", Cut(AudioFixtures.Wav(AudioFixtures.Beat(120, 1)), 30), "cut short" },
        { "silent", AudioFixtures.Wav(new short[44100 * 2 * 4]), "silent" },
        { "16 minutes", AudioFixtures.WavHeader(1, 8000, 8, 16 * 60 * 8000, 16 * 60 * 8000), "longer than 15 minutes" },
        { "a huge sample rate", AudioFixtures.WavHeader(2, 5_000_000, 16, 4000, 4000), "sample rate" },
        { "a huge channel count", AudioFixtures.WavHeader(64, 44100, 16, 4096, 4096), "64 channels" },
        { "OGG garbage", [.. "OggS"u8, .. new byte[200]], "OGG Vorbis" },
        { "MP3 garbage", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 0, .. Enumerable.Repeat((byte)0x55, 300)], "MP3" },
        { "FLAC cut short", [.. "fLaC"u8, 0x80, 0, 0, 34, 0, 16], "cut short" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFileThatIsNoSongIsRefusedWithAReason(string what, byte[] bytes, string reason)
    {
        // Both steps run inside the lambda because a refusal may come from either: a silent WAV is
        // well formed, and its fault lies in its content.
        var error = Assert.Throws<AudioRejectedException>(() =>
        {
            var audio = AudioFiles.Decode(new MemoryStream(bytes));
            AudioAnalyser.Analyse(audio);
        });
        Assert.Contains(reason, error.Message, StringComparison.OrdinalIgnoreCase);
        // The name is there to label the row in the test output; using it here keeps it from being
        // an unused parameter.
        Assert.False(string.IsNullOrWhiteSpace(what));
    }

    [Fact]
    public void WavTagsAndAnyRateAndWidthComeThrough()
    {
        var mono = new short[8000];
        mono[10] = 16000;
        var bytes = AudioFixtures.Wav(mono, channels: 1, rate: 8000).ToList();
        // Tag texts are padded with zeros to even sizes, 6 and 4, since RIFF chunks start on even
        // offsets. The zeros must not show up in the decoded title and artist.
        var info = "INFO"u8.ToArray().Concat("INAM"u8.ToArray()).Concat(BitConverter.GetBytes(6)).Concat("Dusk\0\0"u8.ToArray())
            .Concat("IART"u8.ToArray()).Concat(BitConverter.GetBytes(4)).Concat("Nia\0"u8.ToArray()).ToArray();
        // The tags come after the sound, and the RIFF size written earlier is not raised to cover
        // them, so the decoder has to read on to find them.
        bytes.AddRange("LIST"u8.ToArray().Concat(BitConverter.GetBytes(info.Length)).Concat(info));
        var audio = AudioFiles.Decode(new MemoryStream(bytes.ToArray()));
        Assert.Equal((8000, 8000L, "Dusk", "Nia"), (audio.SampleRate, audio.Frames, audio.Title, audio.Artist));
        // A mono sample goes to both sides, so frame 10 lands at 20 and 21.
        Assert.Equal((16000, 16000), (audio.Stereo[20], audio.Stereo[21]));
    }

    /// <summary>A FLAC stream of verbatim and fixed-order subframes in left/side stereo, written bit by bit here.</summary>
    [Fact]
    public void FlacVerbatimAndFixedSubframesDecode()
    {
        var bits = new BitWriter();
        bits.Bytes("fLaC"u8);
        // Last-block flag, block type 0 (stream info) and its length of 34 bytes. The fields on
        // the next three lines add up to exactly 272 bits.
        bits.Put(1, 1); bits.Put(0, 7); bits.Put(34, 24);
        bits.Put(4, 16); bits.Put(4, 16); bits.Put(0, 24); bits.Put(0, 24);
        // Rate 8000, then channels and bits per sample each stored less one (1 means 2, 15 means
        // 16), then 4 samples in all.
        bits.Put(8000, 20); bits.Put(1, 3); bits.Put(15, 5); bits.Put(4, 36);
        bits.Put(0, 64); bits.Put(0, 64);
        // Frame header: sync, block size 4 (code 6: 8 bits follow), rate from the stream, left/side, 16 bits.
        bits.Put(0x3FFE, 14); bits.Put(0, 2); bits.Put(6, 4); bits.Put(0, 4); bits.Put(8, 4); bits.Put(4, 3); bits.Put(0, 1);
        // Frame number 0, block size stored less one (3 means 4), and the header checksum's byte.
        bits.Put(0, 8); bits.Put(3, 8); bits.Put(0, 8);
        // Left: verbatim 100, 200, -300, 400.
        bits.Put(0, 1); bits.Put(1, 6); bits.Put(0, 1);
        // The mask keeps the low 16 bits in two's complement, so -300 goes out as 65236.
        foreach (var s in new[] { 100, 200, -300, 400 }) bits.Put((ulong)(s & 0xFFFF), 16);
        // Side (17 bits): fixed order 1, warm-up 10, then residuals 0, 0, 0 Rice-coded with parameter 0.
        bits.Put(0, 1); bits.Put(9, 6); bits.Put(0, 1); bits.Put(10, 17);
        bits.Put(0, 2); bits.Put(0, 4); bits.Put(0, 4);
        // With parameter 0, a zero residual is a single 1 bit. Order 1 predicts the sample before,
        // so the side channel is 10 four times.
        for (var i = 0; i < 3; i++) bits.Put(1, 1);
        bits.Align(); bits.Put(0, 16);
        var audio = AudioFiles.Decode(new MemoryStream(bits.ToArray()));
        // Right = left - side: 90, 190, -310, 390.
        Assert.Equal(new short[] { 100, 90, 200, 190, -300, -310, 400, 390 }, audio.Stereo);
    }

    sealed class BitWriter
    {
        readonly List<byte> bytes = [];
        /// <summary>
        /// Bits taken in the last byte. Starting at 8 makes the first Put add a byte although the
        /// list is empty.
        /// </summary>
        int used = 8;

        public void Put(ulong value, int count)
        {
            for (var i = count - 1; i >= 0; i--)
            {
                if (used == 8)
                {
                    bytes.Add(0);
                    used = 0;
                }
                // Highest bit first: Put(5, 3) into a new byte sets 101 at its top and gives 0xA0.
                bytes[^1] |= (byte)(((value >> i) & 1) << (7 - used));
                used++;
            }
        }

        public void Bytes(ReadOnlySpan<byte> data)
        {
            foreach (var b in data) Put(b, 8);
        }

        /// <summary>
        /// Marks the byte as full, so its remaining bits stay zero and the next Put opens a new
        /// one. On a byte boundary it changes nothing.
        /// </summary>
        public void Align() => used = 8;

        public byte[] ToArray() => [.. bytes];
    }

    /// <summary>
    /// The kicks invite a wrong answer: at 160 three eighths last 0.5625 s, which would read as
    /// about 107. Only 158.4 to 161.6 passes.
    /// </summary>
    [Theory]
    [InlineData(160)]
    [InlineData(150)]
    [InlineData(96)]
    public void ASyncopatedGrooveIsHeardAtItsOwnTempo(double tempo)
    {
        var heard = AudioAnalyser.Analyse(new DecodedAudio(44100, AudioFixtures.Syncopated(tempo, 40), null, null));
        Assert.InRange(heard.Tempo, tempo * 0.99, tempo * 1.01);
    }

    static AudioCharts.Result Charted(double tempo, double seconds, double firstBeat)
    {
        var audio = new DecodedAudio(44100, AudioFixtures.Beat(tempo, seconds, firstBeat: firstBeat), null, null);
        return AudioCharts.Make(AudioAnalyser.Analyse(audio), "own-fixture");
    }

    [Fact]
    public void AChartFromAudioKeepsTheRulesOfTheBuiltInCharts()
    {
        var made = Charted(128, 60, 0.3);
        var hard = made.Charts[Difficulty.Hard];
        foreach (var (difficulty, chart) in made.Charts)
        {
            Assert.Null(ChartReader.Unplayable(chart));
            var sections = chart.song!.notes!;
            Assert.Contains(sections, s => s.mustHitSection);
            Assert.Contains(sections, s => !s.mustHitSection && s.sectionNotes!.Count > 0);
            // Whose notes a section holds depends on its flag, so the sides are checked apart and
            // the lead-in applies to the player's only.
            foreach (var side in sections.GroupBy(s => s.mustHitSection))
            {
                var notes = side.SelectMany(s => s.sectionNotes!).ToList();
                if (side.Key) Assert.All(notes, n => Assert.True(n[0] >= ChartGenerator.PlayerLeadInMs, $"{difficulty}: a note at {n[0]}"));
                foreach (var lane in notes.GroupBy(n => (int)n[1]))
                {
                    var times = lane.OrderBy(n => n[0]).ToList();
                    for (var i = 1; i < times.Count; i++)
                    {
                        // A note is time, lane and hold length, so the gap runs from the end of
                        // the hold: 1000 held for 300 and then 1500 leaves 200. One millisecond of
                        // slack allows for rounding.
                        Assert.True(times[i][0] - times[i - 1][0] - times[i - 1][2] >= ChartGenerator.MinLaneGapMs - 1,
                            $"{difficulty}: lane {lane.Key} at {times[i - 1][0]} and {times[i][0]}");
                    }
                }
            }
            var (low, high) = DifficultyTargets.ShareOfHard(difficulty);
            // Player notes as a share of the Hard chart's; for Hard itself this is 1.
            var share = (double)Count(chart) / Count(hard);
            Assert.InRange(share, low - 0.05, high + 0.05);
        }
        Assert.DoesNotContain(made.Charts[Difficulty.Easy].song!.notes!.SelectMany(s => s.sectionNotes!), n => n[2] > 0);
    }

    /// <summary>
    /// Counts the player's notes only, which are the ones GameData scores in the autoplay test.
    /// </summary>
    static int Count(Root chart) => chart.song!.notes!.Where(s => s.mustHitSection).Sum(s => s.sectionNotes!.Count);

    [Fact]
    public void AutoplayGetsOnlySickOnAChartMadeFromAudio()
    {
        var made = Charted(140, 45, 0.2);
        var chart = made.Charts[Difficulty.Normal];
        var stage = SongStage.OpenFixture(ChartWriter.Write(chart), fps: 60, autoplay: true, seconds: 46);
        stage.StartSong();
        stage.RunToEnd();
        var notes = Count(chart);
        // Without this, a chart with no player notes would pass the score check below with zeros
        // all round.
        Assert.True(notes > 30, $"only {notes} player notes");
        Assert.Equal((notes, 0, 0, 0), (GameData.sick, GameData.good, GameData.bad, GameData.miss));
        Assert.Empty(stage.Engine.Faults);
    }
}
