using CrispyLink.Platform.Services.Audio;

namespace CrispyLink.Puzzle;

/// <summary>The clip of one sound type, as authored with the screen.</summary>
public sealed class AudioStruct
{
    public AudioClipType type;
    public AudioClip? clip;

    public AudioStruct() { }

    public AudioStruct(AudioClipType type, AudioClip clip)
    {
        this.type = type;
        this.clip = clip;
    }
}
