namespace Chainfall.Engine.Audio;

/// <summary>Plays one clip on its node: once or looping, with a volume, paused and resumed. The
/// playback clock runs on game time, so a source behaves the same with or without a sound device.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1f;

    public AudioClip? Clip;
    public bool Loop;

    // Spatial settings; a flat desktop mix ignores them.
    public float DopplerLevel = 1f;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public bool LogarithmicRolloff = true;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(_volume);
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    public void Play()
    {
        Stop();
        if (Clip == null)
            return;
        Time = 0f;
        IsPlaying = true;
        IsPaused = false;
        _voice = Engine.Audio.Play(Clip, Loop, _volume, 0f);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        IsPaused = true;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!IsPaused)
            return;
        IsPaused = false;
        IsPlaying = true;
        _voice?.Resume();
    }

    protected internal override void Update()
    {
        if (!IsPlaying || Clip == null)
            return;
        Time += Engine.DeltaTime;
        if (Time < Clip.Length)
            return;
        if (Loop && Clip.Length > 0f)
        {
            Time %= Clip.Length;
            return;
        }
        Stop();
    }

    protected internal override void OnDestroy() => Stop();
}
