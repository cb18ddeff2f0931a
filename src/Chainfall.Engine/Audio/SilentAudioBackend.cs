namespace Chainfall.Engine.Audio;

/// <summary>Plays nothing; used headless and when there is no sound device. Counts what it was asked to play.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private sealed class Voice : IAudioVoice
    {
        public void SetVolume(float volume)
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Stop()
        {
        }
    }

    private static readonly Voice Shared = new();

    public int Plays { get; private set; }

    public IAudioVoice Play(AudioClip clip, bool loop, float volume, float fromSeconds)
    {
        Plays++;
        return Shared;
    }

    public void Update()
    {
    }
}
