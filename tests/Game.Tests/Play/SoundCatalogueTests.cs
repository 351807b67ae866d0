/*
 * Checks how the sound catalogue looks sounds up by name, gives a sound one channel to reuse, and
 * empties or stops song tracks when the scene changes. The first three tests put a bare catalogue
 * of silent clips on an engine of their own and call it directly. The last two run the whole song
 * scene through SongStage, holding on to a channel across scene loads to see what becomes of it.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Tests.Play;

/// <summary>
/// Tests of one xUnit collection do not run side by side; these share static state such as the
/// captured log, the preferences and the song choice.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class SoundCatalogueTests
{
    /// <summary>
    /// The order of the sounds matters: a test reads "Intro1" back as the second.
    /// </summary>
    static AudioManager Catalogue(Engine engine, params Sound[] songs)
    {
        var catalogue = engine.CreateObject("AudioManager").AddComponent<AudioManager>();
        catalogue.sounds = [new Sound("Confirm-Menu", Clip()), new Sound("Intro1", Clip())];
        catalogue.songs = songs;
        catalogue.voices = [new Sound("tune-Voices", Clip())];
        return catalogue;
    }

    /// <summary>
    /// One second of stereo silence, two samples to a frame, so a step of 0.3 s ends well inside
    /// the clip.
    /// </summary>
    static AudioClip Clip() => new("beep", AudioSystem.SampleRate, 2, new short[AudioSystem.SampleRate * 2]);

    [Theory]
    [InlineData("confirm-menu")]
    [InlineData("Confirm-Menu ")]
    [InlineData("Splash-Intro")]
    public void ANameNotInTheCatalogueIsLoggedAndDoesNothing(string name)
    {
        var engine = new Engine();
        var catalogue = Catalogue(engine);
        Log.TakeCaptured();
        catalogue.Play(name);
        catalogue.Stop(name);
        Assert.Null(catalogue.GetAudioSource(name + "-Inst"));

        // Play, Stop and GetAudioSource log one line each. A wrong case or a trailing space is
        // enough to miss "Confirm-Menu", so names must match exactly.
        Assert.Equal(Enumerable.Repeat("[info] Sound Not Found", 3), Log.TakeCaptured());
        Assert.Empty(engine.Get<AudioSystem>().Channels);
    }

    [Fact]
    public void SongTracksAreChosenByTheInstSubstringAndKeepOneChannelEach()
    {
        var engine = new Engine();
        var instSong = new Sound("Instinct-Voices", Clip());
        // "Instinct-Voices" goes in with the songs, not the voices, because the "Inst" in it
        // decides which list is searched.
        var catalogue = Catalogue(engine, new Sound("tune-Inst", Clip()), instSong);

        var inst = catalogue.GetAudioSource("tune-Inst");
        Assert.NotNull(inst);
        Assert.Same(inst, catalogue.GetAudioSource("tune-Inst"));
        Assert.NotNull(catalogue.GetAudioSource("tune-Voices"));
        // A song whose own name holds "Inst" has its vocals looked for among the instrumentals.
        var vocals = catalogue.GetAudioSource("Instinct-Voices");
        Assert.NotNull(vocals);
        Assert.Same(instSong.audioSource, vocals);
        // Looking a track up makes its channel but does not start it.
        Assert.False(inst!.IsPlaying);
    }

    [Fact]
    public void PlayingASoundAgainRestartsItsOneChannelAndStoppingAnUnplayedOneDoesNothing()
    {
        var engine = new Engine();
        var catalogue = Catalogue(engine);
        catalogue.Stop("Intro1");
        Assert.Empty(engine.Get<AudioSystem>().Channels);

        catalogue.Play("Intro1");
        engine.Step(0.3);
        var channel = catalogue.sounds[1].audioSource!;
        Assert.True(channel.Time > 0.2);
        catalogue.Play("Intro1");
        Assert.True(channel.Time < 0.01);
        Assert.Single(engine.Get<AudioSystem>().Channels);
    }

    [Fact]
    public void OnlyTheSongInPlayKeepsItsTracksAndASongLetGoComesBackOnItsChannel()
    {
        var stage = SongStage.Open(() => SongChoice.Choose("odd-friend", null, story: false));
        stage.Runner.Frame();
        var channel = stage.Game.songInst!;
        Assert.NotNull(channel.Clip);

        SongChoice.Choose("paper-kite", null, story: false);
        stage.Runner.Load(SceneNames.Prototype);
        stage.Runner.Frame();
        // Loading another song empties the first one's channel, though the channel itself lives on
        // to be filled again below.
        Assert.Null(channel.Clip);
        Assert.NotNull(stage.Game.songInst!.Clip);

        SongChoice.Choose("odd-friend", null, story: false);
        stage.Runner.Load(SceneNames.Prototype);
        stage.Runner.Frame();
        Assert.Same(channel, stage.Game.songInst);
        Assert.NotNull(channel.Clip);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingTheSongSceneWhileItsTracksPlayStopsThem(bool overAlready)
    {
        // Twenty seconds of silence keep both tracks sounding well past the moment the scene is
        // left.
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(4000, 0)), seconds: 20);
        stage.StartSong();
        var (inst, voices) = (stage.Game.songInst!, stage.Game.songVoices!);
        if (overAlready)
        {
            // The tracks run on for half a second after the game-over begins: leaving inside it.
            stage.Game.GameOver();
            stage.RunTo(stage.Engine.Time.Time + 0.2);
        }
        Assert.True(inst.IsPlaying && voices.IsPlaying);

        stage.Runner.Load(SceneNames.Demo);
        stage.Runner.Frame();
        Assert.False(inst.IsPlaying);
        Assert.False(voices.IsPlaying);
    }
}
