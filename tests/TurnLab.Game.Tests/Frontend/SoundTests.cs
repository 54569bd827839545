/*
 * Checks which clips reach the audio output, at what volume, and what the sound toggle shows and
 * stores. Tests that listen put a RecordingAudioOutput on the run services before the host is
 * built, then act through autoplay, taps or button clicks and read the recorded plays. Muting
 * shows in the output's GlobalVolume and not in missing plays, so a clip's own volume and the
 * global one are checked separately. One test leaves the game aside and writes the synthesised
 * clips to WAV files in a temporary folder.
 */
using TurnLab.Engine.Audio;
using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Tests.Frontend;

public sealed class SoundTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets a folder of its own,
    /// and Dispose removes it with the files inside.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-sounds-").FullName;

    [Fact]
    public void EveryTurnPickupMissAndDeathPlaysOneOfItsClipsTurnsAtHalfVolume()
    {
        var audio = new RecordingAudioOutput();
        var run = GameWorld.FreshPlatform().WithTutorialPassed();
        run.Audio = audio;
        // The keys double as clip name prefixes, which lets the loop below match events to
        // recorded clips.
        var heard = new Dictionary<string, int> { ["Turn"] = 0, ["Pickup"] = 0, ["Miss"] = 0, ["Death"] = 0 };
        void Count(string kind) => heard[kind]++;
        void OnTurn(object s) => Count("Turn");
        void OnPickup(object s) => Count("Pickup");
        void OnMiss(object s) => Count("Miss");
        void OnDeath(object s) => Count("Death");
        // These events are static and outlive the host, so the finally block removes the handlers;
        // left attached, they would go on counting in later tests.
        PlayerController.TurnEvent += OnTurn;
        CollectibleBase.PickedUpEvent += OnPickup;
        CollectibleBase.MissedEvent += OnMiss;
        PlayerController.DiedEvent += OnDeath;
        try
        {
            // Sloppy autoplay with a fixed seed brings about misses and deaths as well as turns
            // and pickups, without scripted input.
            using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions { Autoplay = true, AutoplaySloppiness = 0.4f, Seed = 5 }), GameWorld.GameSceneIndex, services: run);
            host.RunUntil(() => heard.Values.All(n => n >= 2), 20_000);
        }
        finally
        {
            PlayerController.TurnEvent -= OnTurn;
            CollectibleBase.PickedUpEvent -= OnPickup;
            CollectibleBase.MissedEvent -= OnMiss;
            PlayerController.DiedEvent -= OnDeath;
        }

        // RunUntil's result is not looked at, so a run that used up its 20,000 frames fails here,
        // with the counts in the message.
        Assert.All(heard.Values, n => Assert.True(n >= 2, string.Join(", ", heard)));
        foreach (var (kind, events) in heard)
        {
            var clips = audio.Played.Where(p => p.Clip.StartsWith(kind, StringComparison.Ordinal)).ToList();
            // Equal counts rule out both a silent event and one that plays two clips.
            Assert.Equal(events, clips.Count);
            Assert.All(clips, c => Assert.Equal(kind == "Turn" ? 0.5f : 1f, c.Volume));
        }

        // Both turn clips come up, so the random pick is heard.
        Assert.Equal(["Turn1", "Turn2"], audio.Played.Select(p => p.Clip).Where(c => c.StartsWith("Turn", StringComparison.Ordinal)).Distinct().Order());
    }

    [Fact]
    public void WithSoundOffEverythingStillPlaysIntoASilentMasterVolumeAndTheToggleBringsItBack()
    {
        var audio = new RecordingAudioOutput();
        var run = GameWorld.FreshPlatform().WithTutorialPassed();
        run.Audio = audio;
        // Stored before the host starts, so the title scene comes up with sound already off.
        run.Store.SetString("GameSettings", "{\"currentVersion\":\"\",\"soundsAreEnabled\":false}");
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions()), Index(GameScenes.Title), services: run);
        host.RunFrames(2);

        var toggle = SceneObject.FindComponent<OnSoundButtonPressed>()!;
        Assert.Equal((false, "Sounds Off", Icons.SoundOff), (toggle.isOn, toggle.targetText!.Text, toggle.targetImage!.Sprite));
        Assert.Equal(0f, audio.GlobalVolume);

        toggle.targetButton!.OnClick.Invoke();
        Assert.Equal((true, "Sounds On", Icons.SoundOn), (toggle.isOn, toggle.targetText.Text, toggle.targetImage.Sprite));
        Assert.Equal(1f, audio.GlobalVolume);
        Assert.Contains("\"soundsAreEnabled\":true", run.Store.GetString("GameSettings"), StringComparison.Ordinal);

        // The toggle switches before its click sounds: switching sound on is heard, switching it off is not.
        Assert.Equal(("Click", 1f, 1f), (audio.Played[^1].Clip[..5], audio.Played[^1].Volume, audio.Played[^1].GlobalVolume));

        toggle.targetButton.OnClick.Invoke();
        Assert.Equal(0f, audio.GlobalVolume);
        SceneObject.FindComponent<PlayButton>()!.targetButton!.OnClick.Invoke();
        host.RunUntil(() => host.World.ActiveScene.Name == GameScenes.Game && GameState.Instance is not null, 600);
        host.RunFrame();
        host.Input.Tap();
        host.RunFrame();
        // A muted turn is still handed to the output at its own volume of 0.5; the global volume
        // of 0 is what silences it.
        var turn = audio.Played[^1];
        Assert.Equal((0.5f, 0f), (turn.Volume, turn.GlobalVolume));
        Assert.False(PlayerProfile.Instance!.gameSettings!.SoundsAreEnabled);
    }

    [Fact]
    public void AnEmptyTurnListMakesTurnsSilentWithoutAnyMessage()
    {
        var audio = new RecordingAudioOutput();
        var run = GameWorld.FreshPlatform().WithTutorialPassed();
        run.Audio = audio;
        using var log = new CapturingLogSink(run);
        using var host = GameWorld.StartGame(run: run);
        SceneObject.FindComponent<PlayerSoundsManager>()!.playerTurnClips = [];
        // The offline platform has its own warnings (no experiment table, no research service).
        string[] Complaints() => [.. log.Messages(LogLevel.Error), .. log.Messages(LogLevel.Warning).Where(m => m.Contains("clip", StringComparison.OrdinalIgnoreCase) || m.Contains("sound", StringComparison.OrdinalIgnoreCase))];
        // Complaints from start-up are counted first and skipped at the end, so one caused by the
        // turns leaves at least one entry over.
        var before = Complaints().Length;
        var turns = 0;
        void OnTurn(object s) => turns++;
        PlayerController.TurnEvent += OnTurn;
        try
        {
            for (var i = 0; i < 2; i++)
            {
                host.Input.Tap();
                host.RunFrames(10);
            }
        }
        finally
        {
            PlayerController.TurnEvent -= OnTurn;
        }

        // Without this count the next check would also pass if no tap had turned the character.
        Assert.Equal(2, turns);
        Assert.DoesNotContain(audio.Played, p => p.Clip.StartsWith("Turn", StringComparison.Ordinal));
        Assert.Empty(Complaints().Skip(before));
    }

    [Fact]
    public void TheToggleLabelIsInThePlayersLanguage()
    {
        var run = GameWorld.FreshPlatform();
        run.Store.SetString("GameSettings", "{\"currentVersion\":\"\",\"soundsAreEnabled\":false}");
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions()), Index(GameScenes.Title), services: run);
        host.RunFrames(2);
        var toggle = SceneObject.FindComponent<OnSoundButtonPressed>()!;

        Localizator.LocalizatorSetRussian();
        // Nothing was switched since the language changed, so the label has to follow the change
        // by itself. The Spanish check then goes through SwitchValue, which turns sound on.
        Assert.Equal("Звук выключен", toggle.targetText!.Text);
        Localizator.LocalizatorSetSpanish();
        toggle.SwitchValue();
        Assert.Equal("Sonido activado", toggle.targetText.Text);
    }

    [Fact]
    public void WithoutASoundDeviceTheToggleSaysSoAndStillKeepsTheChoice()
    {
        var run = GameWorld.FreshPlatform();
        run.Audio = new RecordingAudioOutput { HasDevice = false };
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions()), Index(GameScenes.Title), services: run);
        host.RunFrames(2);
        var toggle = SceneObject.FindComponent<OnSoundButtonPressed>()!;

        Assert.Equal("No sound device", toggle.targetText!.Text);
        toggle.SwitchValue();
        Assert.Equal("No sound device", toggle.targetText.Text);
        // The label reads the same before and after the switch, so the setting is what tells that
        // the choice went from on to off.
        Assert.False(GameSettings.InForce().SoundsAreEnabled);
    }

    [Fact]
    public void WithoutAProfileTheToggleStartsOnAndWithoutClipsOrListenerNothingPlays()
    {
        var audio = new RecordingAudioOutput();
        var run = new RunServices(audio: audio);
        using var log = new CapturingLogSink(run);
        SoundClipOnButtonClicked? click = null;
        OnSoundButtonPressed? toggle = null;
        // The scene is built by hand, without a profile or an audio listener. The exact list of
        // warnings below, one for each of the two clicks, also shows that the empty turn list adds
        // none of its own.
        using var host = HeadlessHost.WithScene(_ =>
        {
            var obj = SceneObject.CreateUi("SoundButton");
            obj.AddComponent<Image>();
            obj.AddComponent<Button>();
            click = obj.AddComponent<SoundClipOnButtonClicked>();
            click.clickAudioClips = SoundClips.Click;
            toggle = obj.AddComponent<OnSoundButtonPressed>();
            var sounds = new SceneObject("Sounds").AddComponent<PlayerSoundsManager>();
            sounds.playerTurnClips = [];
        }, services: run);
        host.RunFrame();

        Assert.True(toggle!.isOn);
        // The test does not set targetButton; the component has found the Button by the end of the
        // first frame.
        click!.targetButton!.OnClick.Invoke();
        click.targetButton.OnClick.Invoke();
        Assert.Equal(["audioListener not found on scene", "audioListener not found on scene"], log.Messages(LogLevel.Warning));
        Assert.Empty(audio.Played);
    }

    [Fact]
    public void TheSynthesisedClipsWrittenAsWavFilesAreShortSoundsThatStartAndEndQuietly()
    {
        foreach (var (kind, clips) in SoundClips.All)
        {
            Assert.True(clips.Length >= 2, $"{kind} has {clips.Length} clip(s)");
            Assert.Equal(clips.Length, clips.Select(c => c.Name).Distinct().Count());
            foreach (var clip in clips)
            {
                var path = Path.Combine(folder, clip.Name + ".wav");
                File.WriteAllBytes(path, clip.ToWav());
                var read = AudioClip.FromWav(clip.Name, File.ReadAllBytes(path));

                Assert.Equal(clip.SampleRate, read.SampleRate);
                Assert.Equal(clip.Samples.Length, read.Samples.Length);
                Assert.InRange(read.Length, 0.03f, 0.6f);
                // RMS is the square root of the mean squared sample. It measures the level over
                // the whole clip, where a single peak could hide near silence.
                var rms = MathF.Sqrt(read.Samples.Average(s => s * s));
                Assert.True(rms > 0.02f, $"{clip.Name} is nearly silent (RMS {rms})");
                Assert.True(read.Samples.Max(MathF.Abs) <= 1f);
                // No click: the first and last few milliseconds are quiet.
                var edge = read.SampleRate / 500;
                // The start is checked over four samples and the end over two milliseconds: at
                // 44,100 samples a second, for example, 44,100 / 500 = 88 samples. A jump between
                // silence and a loud sample would be heard as a click.
                Assert.True(read.Samples.Take(4).Concat(read.Samples.TakeLast(edge)).Max(MathF.Abs) < 0.1f, $"{clip.Name} starts or ends abruptly");
            }
        }

        Assert.NotEqual(SoundClips.Turn[0].Samples, SoundClips.Turn[1].Samples);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Looks the scene up by name, so the callers do not depend on its position; a name not in the
    /// list gives -1.
    /// </summary>
    private static int Index(string scene) => GameScenes.BuildList(new GameOptions()).Select(s => s.Name).ToList().IndexOf(scene);
}
