/*
 * Exercises sound at three levels: AudioSource playback on a headless host, the Synth and
 * AudioClip sample code, and AudioMixer fed directly with buffers. The playback tests share Setup,
 * which installs the audio service and puts a source on a fresh screen, then move time forward
 * with host.Step and watch IsPlaying. The step lengths are binary fractions such as 0.25 and
 * 0.125, so they add up exactly to the clip lengths. The clip and mixer tests need no host and
 * compare sample values and counts.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Audio;

namespace CrispyLink.Platform.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Installs the service before the source is created. The caller owns the returned host and
    /// must dispose it, which the tests do through a using variable because a deconstructed one
    /// cannot be declared that way.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source) Setup()
    {
        var host = TestHosts.Headless();
        AudioService.Install(host);
        var obj = host.LoadSingleScreen(s => s.Create("Sound"));
        return (host, obj.AddComponent<AudioSource>());
    }

    private static AudioClip Clip(float seconds, string name = "c") => Synth.Clip(name, Synth.Tone(Waveform.Sine, 440, seconds));

    [Fact]
    public void A_headless_host_is_silent_but_playing_follows_the_clip_length()
    {
        var (host, source) = Setup();
        using var _h = host;
        var service = AudioService.Of(host.Engine);
        Assert.False(service.IsAudible);
        // Installing a second time returns the service already there, so the source keeps working
        // with the same one.
        Assert.Same(service, AudioService.Install(host));

        source.Clip = Clip(0.5f);
        source.Play();
        Assert.True(source.IsPlaying);
        host.Step(0.25f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.PlaybackTime, 3);
        host.Engine.Clock.TimeScale = 0; // sound runs on real time
        // Even at time scale 0 this step brings the clip to 0.5 s, its full length, so it ends and
        // the playback time goes back to 0.
        host.Step(0.25f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void A_looping_clip_plays_on_until_looping_is_turned_off_and_the_pass_ends()
    {
        var (host, source) = Setup();
        using var _h = host;
        source.Clip = Clip(0.5f);
        source.Loop = true;
        source.Play();
        for (int i = 0; i < 9; i++) host.Step(0.25f); // 2.25 s
        Assert.True(source.IsPlaying);
        // 2.25 s is four whole passes of 0.5 s and 0.25 s of the fifth.
        Assert.Equal(0.25f, source.PlaybackTime, 3);
        // Turning looping off does not cut the running pass: it goes on from 0.25 s through 0.375
        // s and ends at 0.5 s.
        source.Loop = false;
        host.Step(0.125f);
        Assert.True(source.IsPlaying);
        host.Step(0.125f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_stop_with_the_player()
    {
        var (host, source) = Setup();
        using var _h = host;
        source.PlayOneShot(Clip(0.25f));
        host.Step(0.125f);
        source.PlayOneShot(Clip(0.25f));
        host.Step(0.125f);
        // The first one-shot ran from 0 to 0.25 s and is over; the second began at 0.125 s and
        // lasts until 0.375 s, so IsPlaying has to count one-shots as well as the main clip.
        Assert.True(source.IsPlaying); // the second is still sounding
        host.Step(0.125f);
        Assert.False(source.IsPlaying);

        source.Clip = Clip(1f);
        source.Play();
        source.PlayOneShot(Clip(1f));
        // Both the main clip and the one-shot have a full second left, so a single Stop must end
        // the two of them.
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        // Hiding the object stops the sound at once, without waiting for the next frame.
        source.ScreenObject.SetActive(false);
        Assert.False(source.IsPlaying);
        using var log = host.Services.Log.Capture();
        source.Play(); // hidden: refused with a warning
        Assert.False(source.IsPlaying);
        Assert.True(log.ContainsText("cannot play while it is hidden"));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped_to_zero_through_one(float set, float expected)
    {
        var (host, source) = Setup();
        using var _h = host;
        // NaN needs a case of its own, since every ordered comparison with it is false and a plain
        // min/max clamp can let it through.
        source.Volume = set;
        Assert.Equal(expected, source.Volume);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_object_is_shown()
    {
        using var host = TestHosts.Headless();
        AudioSource source = null!;
        host.LoadSingleScreen(s =>
        {
            var o = s.Create("Music");
            // The properties are set before the component is added, because PlayOnAwake is looked
            // at when the source wakes and no frame is stepped before the check.
            source = o.AddComponent(new AudioSource { Clip = Clip(2f), PlayOnAwake = true, Loop = true });
        });
        Assert.True(source.IsPlaying);
        Assert.Same(source.Clip, source.PlayingClip);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Sawtooth)]
    [InlineData(Waveform.Noise)]
    public void Synthesised_tones_have_the_asked_length_and_stay_in_range(Waveform wave)
    {
        var samples = Synth.Tone(wave, 660f, 0.25f, 0.8f, Envelope.Soft);
        // 0.25 s at 44100 samples per second is 11025 samples.
        Assert.Equal(11025, samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        float peak = samples.Max(MathF.Abs);
        // The upper bound leaves a tenth above the asked level of 0.8, and the lower one catches a
        // tone that is nearly silent.
        Assert.InRange(peak, 0.3f, 0.8f * 1.1f);
        Assert.Equal(0f, samples[0], 3);        // soft edges: no click at the start
        Assert.Equal(0f, samples[^1], 2);       // nor at the end
        var clip = Synth.Clip("tone", samples);
        Assert.Equal(0.25f, clip.Length, 4);
        Assert.Equal(1, clip.Channels);
    }

    [Fact]
    public void Ready_made_sounds_and_a_seamless_music_loop_can_be_built()
    {
        var click = Synth.Click();
        var fill = Synth.Blip();
        var jingle = Synth.Arpeggio(new[] { Synth.Frequency("C5"), Synth.Frequency("E5"), Synth.Frequency("G5"), Synth.Frequency("C6") });
        var coin = Synth.Concat(Synth.Tone(Waveform.Square, Synth.Frequency("B5"), 0.07f, 0.3f), Synth.Tone(Waveform.Square, Synth.Frequency("E6"), 0.25f, 0.3f, Envelope.Pluck));
        foreach (var s in new[] { click, fill, jingle, coin })
        {
            Assert.NotEmpty(s);
            Assert.All(s, v => Assert.InRange(v, -1f, 1f));
            Assert.True(s.Max(MathF.Abs) > 0.05f);
        }
        // The four notes start 0.09 s apart and the last rings for 0.25 s: 3 * 0.09 + 0.25 = 0.52
        // s, or 22932 samples.
        Assert.Equal((int)MathF.Round((3 * 0.09f + 0.25f) * 44100), jingle.Length);

        // Four beats at 120 bpm, the last note ringing past the end: it wraps to the start.
        var notes = new[]
        {
            new Note(0.0f, 0.5f, Synth.Frequency("A3")), new Note(0.5f, 0.5f, Synth.Frequency("C4")),
            new Note(1.0f, 0.5f, Synth.Frequency("E4")), new Note(1.5f, 0.8f, Synth.Frequency("G4")),
        };
        var loop = Synth.Melody(notes, length: 2f);
        // The last note runs from 1.5 s to 2.3 s, yet the loop stays at 2 s * 44100 = 88200
        // samples, so its tail must not lengthen the buffer.
        Assert.Equal(88200, loop.Length);
        Assert.True(MathF.Abs(loop[100]) > 0.001f);
        Assert.Equal(440f, Synth.Frequency("A4"), 3);
        Assert.Equal(261.626f, Synth.Frequency("C4"), 0.01f);
        Assert.Equal(554.365f, Synth.Frequency("C#5"), 0.01f);
        // C sharp and D flat are two spellings of one pitch, so sharps and flats must meet at the
        // same frequency.
        Assert.Equal(Synth.Frequency("C#5"), Synth.Frequency("Db5"), 0.001f);
        Assert.Throws<FormatException>(() => Synth.Frequency("H2"));
    }

    [Fact]
    public void Clips_round_trip_through_wav_and_bad_files_are_refused()
    {
        var stereo = new float[] { 0f, 0.5f, -0.5f, 1f, 0.25f, -1f };
        var clip = AudioClip.FromSamples("s", stereo, 2, 22050);
        // Samples counts frames, not single values: six interleaved values in two channels make
        // three.
        Assert.Equal(3, clip.Samples);
        var back = AudioClip.FromWav(clip.ToWav(), "back");
        Assert.Equal((2, 22050, 3), (back.Channels, back.Frequency, back.Samples));
        // Eight values are four stereo frames, one more than the clip holds, so the last pair
        // shows what a read past the end gives.
        var data = new float[8];
        back.GetData(data, 0);
        // The match is to three decimals, which leaves room for rounding when the samples are
        // stored in the file.
        for (int i = 0; i < stereo.Length; i++) Assert.Equal(stereo[i], data[i], 3);
        Assert.Equal(0f, data[7]); // past the end reads as silence

        var wav = clip.ToWav();
        // Thirty bytes end in the middle of the fmt chunk, whose data starts at byte 20 of a plain
        // WAV file.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(wav.AsSpan(0, 30), "cut"));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("RIFX0000WAVE"u8, "bad"));
        var sixChannels = (byte[])wav.Clone();
        // Byte 22 is the low byte of the channel count in the WAV header, so the rest of the file
        // stays well formed.
        sixChannels[22] = 6;
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(sixChannels, "6ch"));
        var huge = (byte[])wav.Clone();
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, 16); // fmt chunk claims 2 GB
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(huge, "huge"));
    }

    [Fact]
    public void A_sub_clip_can_be_cut_from_a_clip()
    {
        var source = Synth.Clip("long", Synth.Tone(Waveform.Sine, 440, 1f));
        int f = source.Frequency;
        // A quarter of a second at 44100 Hz gives 11025 samples, and the copy starts at sample
        // 11025 of the source. Sample 10 of the cut must therefore equal sample 11035 of the
        // source.
        var sub = AudioClip.Create(source.Name + "-sub", (int)((0.5f - 0.25f) * f), 1, f);
        var buffer = new float[sub.Samples];
        source.GetData(buffer, (int)(0.25f * f));
        sub.SetData(buffer, 0);
        Assert.Equal("long-sub", sub.Name);
        Assert.Equal(0.25f, sub.Length, 4);
        var check = new float[1];
        sub.GetData(check, 10);
        var original = new float[1];
        source.GetData(original, (int)(0.25f * f) + 10);
        Assert.Equal(original[0], check[0]);
    }

    [Fact]
    public void The_mixer_applies_volumes_resamples_loops_and_clamps()
    {
        var mixer = new AudioMixer(44100);
        var half = AudioClip.FromSamples("half", Enumerable.Repeat(0.5f, 4).ToArray(), 1, 22050); // 4 frames = 8 output frames
        int id = mixer.Play(half, 0.5f, loop: false);
        // The buffer holds left and right values in turn, so 2 * 6 floats are six output frames;
        // the clip has two frames left for the next call.
        var out1 = new float[2 * 6];
        mixer.Mix(out1);
        Assert.All(out1, v => Assert.Equal(0.25f, v, 4));  // both channels, at half volume
        var out2 = new float[2 * 6];
        mixer.Mix(out2);
        // Frames 0 and 1 of this block are the clip's last two, and the remaining four must be
        // written as silence.
        Assert.Equal(0.25f, out2[0], 4);
        Assert.Equal(0f, out2[^1]);                          // ended after 8 frames
        Assert.False(mixer.IsPlaying(id));

        var loud = AudioClip.FromSamples("loud", new[] { 0.9f, -0.9f }, 2, 44100);
        // The clip is one stereo frame long, so it has to loop on every output frame to stay
        // audible.
        int a = mixer.Play(loud, 1f, loop: true);
        mixer.Play(loud, 1f, loop: true);
        var out3 = new float[2 * 4];
        mixer.Mix(out3);
        Assert.Equal(1f, out3[0]);   // 1.8 clamped
        Assert.Equal(-1f, out3[1]);
        mixer.MasterVolume = 0.25f;
        mixer.Stop(a);
        mixer.Mix(out3);
        // One voice is left after Stop: 0.9 * 0.25 = 0.225. Index 6 is the left value of the
        // fourth frame.
        Assert.Equal(0.225f, out3[6], 4); // still looping, at the master volume
        Assert.Equal(1, mixer.ActiveVoices);

        // A full mixer makes room by dropping the oldest one-shot, never the music.
        for (int i = 0; i < AudioMixer.MaxVoices + 5; i++) mixer.Play(half, 1f, loop: false);
        // The looping voice is older than all of these one-shots, so its survival shows that age
        // alone does not decide which voice is dropped.
        Assert.Equal(AudioMixer.MaxVoices, mixer.ActiveVoices);
        mixer.Mix(new float[2 * 16]); // every one-shot ends within 8 frames
        Assert.Equal(1, mixer.ActiveVoices);
    }
}
