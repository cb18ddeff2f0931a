namespace Chainfall.Engine.Audio;

/// <summary>Plays one clip on its node: once or looping, with a volume, paused and resumed. The
/// playback clock runs on game time, so a source behaves the same with or without a sound device.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1f;

    public AudioClip? clip;
    public bool loop;

    // Spatial settings; a flat desktop mix ignores them.
    public float dopplerLevel = 1f;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public bool logarithmicRolloff = true;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(_volume);
        }
    }

    public bool isPlaying { get; private set; }

    public bool isPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }

    public void Play()
    {
        Stop();
        if (clip == null)
            return;
        time = 0f;
        isPlaying = true;
        isPaused = false;
        _voice = engine.audio.Play(clip, loop, _volume, 0f);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
        isPlaying = false;
        isPaused = false;
        time = 0f;
    }

    public void Pause()
    {
        if (!isPlaying)
            return;
        isPlaying = false;
        isPaused = true;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!isPaused)
            return;
        isPaused = false;
        isPlaying = true;
        _voice?.Resume();
    }

    protected internal override void Update()
    {
        if (!isPlaying || clip == null)
            return;
        time += engine.deltaTime;
        if (time < clip.length)
            return;
        if (loop && clip.length > 0f)
        {
            time %= clip.length;
            return;
        }
        Stop();
    }

    protected internal override void OnDestroy() => Stop();
}
