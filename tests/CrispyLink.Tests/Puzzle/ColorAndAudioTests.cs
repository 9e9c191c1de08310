/*
 * Checks the puzzle's colour themes, its sound and its generated pictures. Tests that need the
 * running game use PuzzleScreenDriver and reach the managers through their static instances;
 * narrower ones build one manager on a bare host, then dispose the host and reset the statics in a
 * finally block. The sound setting is followed from the stored preference through AudioManager to
 * the audio sources, the button's picture and the browser's mute setting. The sound list and
 * picture checks need no host and read samples and pixels directly.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Audio;
using CrispyLink.Platform.Ui;
using CrispyLink.Platform.World;
using CrispyLink.Puzzle;

namespace CrispyLink.Tests.Puzzle;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which the static manager instances
/// require: two puzzle screens at once would overwrite each other's instance.
/// </summary>
[Collection(PuzzleCollection.Name)]
public sealed class ColorAndAudioTests
{
    /// <summary>
    /// With three themes the index goes 0, 1, 2 and back to 0, so the third change must restore the
    /// name and the background read at the start.
    /// </summary>
    [Fact]
    public void Three_theme_changes_come_back_to_the_first_and_everything_recolours()
    {
        using var p = new PuzzleScreenDriver();
        p.PlayText("3,2,0,1,2,5,4");
        var colors = GameColorManager.instance!;
        Assert.Equal(3, colors.listColorModeDefine.Count);
        Assert.Equal("Areia", colors.currentColorModeDefine!.colorModeName);
        var cell = p.Cell(0);
        // GetColor answers for the current theme, so the value is kept here to compare with the
        // second theme and again after the full round.
        var background = GameColorManager.GetColor(GameElementColorType.BACKGROUND);
        Assert.Equal(background, p.Camera.BackgroundColor);
        Assert.Equal(GameManager.GetDarkColor(GameColorManager.GetColor(GameElementColorType.GP_CELL)), cell.cellDark!.Color);

        int raised = 0;
        // Counts the notifications; the total of 3 at the end means one for each ChangeColor call,
        // with none doubled or left out.
        colors.onColorChange += () => raised++;
        colors.ChangeColor();
        Assert.Equal("Noite", colors.currentColorModeDefine.colorModeName);
        var night = GameColorManager.GetColor(GameElementColorType.BACKGROUND);
        Assert.NotEqual(background, night);
        Assert.Equal(night, p.Camera.BackgroundColor);
        // A cell mixes direct and derived colours: its surface takes GP_CELL as it is, its dark
        // part the darkened GP_CELL, and its block shadow the darkened background. All of them
        // must follow the theme on a cell that already exists.
        Assert.Equal(GameManager.GetDarkColor(GameColorManager.GetColor(GameElementColorType.GP_CELL)), cell.cellDark.Color);
        Assert.Equal(GameManager.GetDarkColor(night), cell.blockShadow!.Color);
        Assert.Equal(GameColorManager.GetColor(GameElementColorType.GP_CELL), cell.cellSurface!.Color);
        var title = GW_GAME_PLAY.instance!.tGameName!;
        Assert.Equal(GameColorManager.GetColor(GameElementColorType.TITLE_TEXT), title.Color);

        colors.ChangeColor();
        colors.ChangeColor();
        Assert.Equal(0, colors.colorModeID);
        Assert.Equal("Areia", colors.currentColorModeDefine.colorModeName);
        Assert.Equal(3, raised);
        Assert.Equal(background, p.Camera.BackgroundColor);
    }

    [Fact]
    public void A_role_the_theme_lacks_is_white_and_a_text_only_element_colours_its_text()
    {
        var host = PuzzleTestHost.Create();
        try
        {
            Label? label = null;
            ColorUI? ui = null;
            host.LoadScreen(s =>
            {
                var manager = s.Create("Colors").AddComponent<GameColorManager>();
                var theme = new GameElementColorModeDefine { colorModeName = "Só fundo" };
                // The theme holds BACKGROUND twice and GP_CELL not at all, which sets up both
                // lookups below: a duplicate gives the first entry, red, and a missing role gives
                // white.
                theme.listColorModule.Add(new GameElementColorModule(GameElementColorType.BACKGROUND, Color.Red));
                theme.listColorModule.Add(new GameElementColorModule(GameElementColorType.BACKGROUND, Color.Blue));
                manager.listColorModeDefine.Add(theme);
                var canvas = s.Create("Canvas", RectTransform.Stretched());
                canvas.AddComponent<Canvas>();
                var text = canvas.CreateChild("Text", RectTransform.Stretched());
                label = text.AddComponent<Label>();
                // Black is neither the theme's colour nor the white fallback, so a red label can
                // only have been coloured by ColorUI.
                label.Color = Color.Black;
                // Added after the Label on the same object, so that ColorUI can find it there;
                // with no image or sprite beside it, those two references stay null.
                ui = text.AddComponent(new ColorUI { type = GameElementColorType.BACKGROUND });
            });
            Assert.Equal(Color.White, GameColorManager.GetColor(GameElementColorType.GP_CELL));
            Assert.Equal(Color.Red, GameColorManager.GetColor(GameElementColorType.BACKGROUND)); // the first module counts
            Assert.Equal(Color.Red, label!.Color);
            Assert.Null(ui!.imageRender);
            Assert.Null(ui.sprRender);
            Assert.Same(label, ui.textRender);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the static instance would still point
            // into a disposed host when the next test of the collection starts.
            host.Dispose();
            PuzzleTestHost.ResetStatics();
        }
    }

    [Fact]
    public void A_stored_silence_mutes_both_players_and_one_toggle_turns_sound_on()
    {
        string folder = TestHosts.TempFolder();
        // A first host writes the volume into the folder and is disposed before the driver opens
        // the same folder, so the game reads the value as it would after a restart.
        using (var seed = PuzzleTestHost.Create(folder))
        {
            seed.Services.Prefs.SetFloat("soundVolume", 0f);
            seed.Services.Prefs.Save();
        }
        using var p = new PuzzleScreenDriver(dataFolder: folder);
        var audio = AudioManager.instance!;
        var soundImage = (Image)GameDefine.instance!.bSound!.TargetGraphic!;
        Assert.Equal(0f, audio.soundVolume);
        Assert.Equal(0f, audio.AS_SOUND!.Volume);
        Assert.Equal(0f, audio.AS_MUSIC!.Volume);
        Assert.Same(audio.sprMusicOff, soundImage.Sprite);
        // Silence is a volume of 0, not a stopped player: the music clip is already playing, so
        // turning the sound on needs nothing but the volume.
        Assert.Same(PuzzleSounds.Music, audio.AS_MUSIC.PlayingClip);

        // One click goes from 0 straight to 1 for both sources, changes the picture, and stores
        // and saves the value, leaving no unsaved change.
        p.Click(GameDefine.instance.bSound);
        Assert.Equal(1f, audio.soundVolume);
        Assert.Equal(1f, audio.AS_SOUND.Volume);
        Assert.Equal(1f, audio.AS_MUSIC.Volume);
        Assert.Equal(1f, p.Host.Services.Prefs.GetFloat("soundVolume"));
        Assert.False(p.Host.Services.Prefs.HasUnsavedChanges);
        Assert.Same(audio.sprMusicOn, soundImage.Sprite);
    }

    [Fact]
    public void The_sound_button_sets_the_web_pages_sound_too()
    {
        using var p = new PuzzleScreenDriver();
        // The host's browser engine (installed, not started: nothing is launched here).
        var browser = Platform.Services.WebView.BrowserEngine.Install(p.Host.Services);
        // Starts from a known unmuted state, so the true after the first click comes from the
        // button. With nothing stored the game starts audible, hence the first click mutes and the
        // second restores.
        browser.Settings.MuteAudio = false;
        p.Click(GameDefine.instance!.bSound!);
        Assert.Equal(0f, AudioManager.instance!.soundVolume);
        Assert.True(browser.Settings.MuteAudio);
        p.Click(GameDefine.instance.bSound!);
        Assert.False(browser.Settings.MuteAudio);
    }

    [Fact]
    public void The_first_clip_of_a_type_counts()
    {
        var host = PuzzleTestHost.Create();
        try
        {
            var first = AudioClip.Create("first", 100, 1, 22050);
            var second = AudioClip.Create("second", 100, 1, 22050);
            AudioManager? audio = null;
            host.LoadScreen(s =>
            {
                var obj = s.Create("Audio");
                audio = obj.AddComponent(new AudioManager
                {
                    listAudioStruct = { new AudioStruct(AudioClipType.PlacePipe, first), new AudioStruct(AudioClipType.PlacePipe, second) },
                });
                // PlaySound plays through this source, so it has to be assigned by hand on a
                // screen built without the game's own setup.
                audio.AS_SOUND = obj.AddComponent<AudioSource>();
            });
            Assert.Same(first, audio!.GetAudioClip(AudioClipType.PlacePipe));
            // A type that is not in the list gives null and no exception.
            Assert.Null(audio.GetAudioClip(AudioClipType.LightsOn));
            audio.PlaySound(AudioClipType.PlacePipe);
            Assert.True(audio.AS_SOUND!.IsPlaying);
        }
        finally
        {
            host.Dispose();
            PuzzleTestHost.ResetStatics();
        }
    }

    [Fact]
    public void Every_sound_is_made_and_the_music_loops_seamlessly()
    {
        foreach (var entry in PuzzleSounds.CreateList())
        {
            Assert.NotNull(entry.clip);
            // Bounds in seconds: an effect is neither too short to be heard nor longer than 2 s.
            Assert.InRange(entry.clip!.Length, 0.03f, 2f);
            var samples = new float[entry.clip.Samples];
            entry.clip.GetData(samples, 0);
            // The peak is taken over absolute values, so a waveform that swings mainly below zero
            // counts as sound too.
            Assert.True(samples.Max(MathF.Abs) > 0.05f, entry.type + " is silent");
            // Playback falls to silence after the last sample, and a jump from a larger value
            // would be heard as a click.
            Assert.True(MathF.Abs(samples[^1]) < 0.01f, entry.type + " ends with a click");
        }
        var music = PuzzleSounds.Music;
        // The third argument is a number of decimals, so the length must equal 16 s when rounded
        // to hundredths.
        Assert.Equal(16f, music.Length, 2);
        var data = new float[music.Samples];
        music.GetData(data, 0);
        // When the clip repeats, its first sample follows its last, so the two must nearly meet or
        // the seam would be heard.
        Assert.True(MathF.Abs(data[^1] - data[0]) < 0.02f);
        Assert.InRange(PuzzleSounds.ButtonClick.Length, 0.01f, 0.1f);
    }

    [Fact]
    public void Part_of_a_clip_is_played_as_a_new_one_channel_clip()
    {
        var host = PuzzleTestHost.Create();
        try
        {
            AudioManager? audio = null;
            host.LoadScreen(s =>
            {
                var obj = s.Create("Audio");
                audio = obj.AddComponent(new AudioManager { listAudioStruct = PuzzleSounds.CreateList() });
                audio.AS_SOUND = obj.AddComponent<AudioSource>();
            });
            // Plays from 0.1 s to 0.3 s of the clip, a part 0.2 s long.
            audio!.PlaySoundTime(AudioClipType.LevelSuccess, 0.1f, 0.3f);
            Assert.True(audio.AS_SOUND!.IsPlaying);
            // The end lies before the start; the test passes as long as this call does not throw.
            audio.PlaySoundTime(AudioClipType.LevelSuccess, 0.3f, 0.1f); // nothing to play
        }
        finally
        {
            host.Dispose();
            PuzzleTestHost.ResetStatics();
        }
    }

    [Fact]
    public void The_pictures_are_drawn_and_not_blank()
    {
        PuzzlePictures.Prepare();
        foreach (var texture in new[] { PuzzlePictures.Square, PuzzlePictures.Wall, PuzzlePictures.Finger, PuzzlePictures.Star, PuzzlePictures.HintBulb, PuzzlePictures.LogoDazIviv, PuzzlePictures.LogoTrilho, PuzzlePictures.SoundOn, PuzzlePictures.MusicOff })
        {
            int opaque = 0;
            // A pixel takes four bytes with the opacity last, so the loop starts at 3 and steps by
            // 4; values above 128 count as opaque.
            for (int i = 3; i < texture.Pixels.Length; i += 4) if (texture.Pixels[i] > 128) opaque++;
            int total = texture.Width * texture.Height;
            // At least a twentieth of the pixels must be opaque: a 64 by 64 picture has 4096, so
            // 204 would do. The upper bound is inclusive, which lets a fully covered picture pass.
            Assert.InRange(opaque, total / 20, total);
        }
        // Reading the property twice must give the same object, so a picture is drawn once and
        // then reused.
        Assert.Same(PuzzlePictures.Square, PuzzlePictures.Square);
    }
}
