namespace Chainfall.Engine.Audio;

/// <summary>Where sound goes. The engine keeps the playback clock itself; the backend only makes it heard.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip from <paramref name="fromSeconds"/>; returns a handle to steer it.</summary>
    IAudioVoice Play(AudioClip clip, bool loop, float volume, float fromSeconds);

    /// <summary>Called by the host once per frame (for streamed sounds).</summary>
    void Update();
}

public interface IAudioVoice
{
    void SetVolume(float volume);
    void Pause();
    void Resume();
    void Stop();
}
