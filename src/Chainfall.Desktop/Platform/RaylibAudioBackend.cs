using Chainfall.Engine.Audio;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Chainfall.Desktop.Platform;

/// <summary>
/// Sound through the library's mixer: one-shot clips play as aliases of a loaded sound (so the same effect
/// can overlap itself), looping clips as streams. <see cref="Create"/> falls back to silence when there is
/// no sound device, and a clip that cannot be decoded plays silently with one warning.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly ILogger _log;
    private readonly List<EffectVoice> _effects = [];
    private readonly List<StreamVoice> _streams = [];
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private static readonly SilentVoice Silent = new();

    private RaylibAudioBackend(ILogger log) => _log = log;

    /// <summary>The real mixer when a sound device opens, otherwise a silent backend.</summary>
    public static IAudioBackend Create(ILogger log)
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
            return new RaylibAudioBackend(log);
        log.LogWarning("no sound device could be opened; the game plays silently");
        return new SilentAudioBackend();
    }

    public IAudioVoice Play(AudioClip clip, bool loop, float volume, float fromSeconds)
    {
        if (clip.file == null)
            return Silent;
        return loop ? PlayStream(clip.file, volume, fromSeconds) : PlayEffect(clip.file, volume);
    }

    private IAudioVoice PlayEffect(string file, float volume)
    {
        if (!_sounds.TryGetValue(file, out var sound))
        {
            var loaded = Raylib.LoadSound(file);
            sound = loaded.FrameCount > 0 ? loaded : null;
            if (sound == null)
                _log.LogWarning("sound {File} could not be decoded; it plays silently", file);
            _sounds[file] = sound;
        }
        if (sound is not { } baseSound)
            return Silent;
        var alias = Raylib.LoadSoundAlias(baseSound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        var voice = new EffectVoice(alias);
        _effects.Add(voice);
        return voice;
    }

    private IAudioVoice PlayStream(string file, float volume, float fromSeconds)
    {
        var music = Raylib.LoadMusicStream(file);
        if (music.FrameCount == 0)
        {
            _log.LogWarning("music {File} could not be decoded; it plays silently", file);
            return Silent;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, volume);
        Raylib.PlayMusicStream(music);
        if (fromSeconds > 0f)
            Raylib.SeekMusicStream(music, fromSeconds);
        var voice = new StreamVoice(music);
        _streams.Add(voice);
        return voice;
    }

    public void Update()
    {
        for (var i = _streams.Count - 1; i >= 0; i--)
        {
            var s = _streams[i];
            if (s.stopped)
            {
                s.stopped = true;
                Raylib.UnloadMusicStream(s.music);
                _streams.RemoveAt(i);
            }
            else if (!s.paused)
            {
                Raylib.UpdateMusicStream(s.music);
            }
        }
        for (var i = _effects.Count - 1; i >= 0; i--)
        {
            var e = _effects[i];
            if (e.stopped || (!e.paused && !Raylib.IsSoundPlaying(e.sound)))
            {
                // The game may still hold the voice and stop it later: it must not touch the freed alias.
                e.stopped = true;
                Raylib.UnloadSoundAlias(e.sound);
                _effects.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var s in _streams)
        {
            s.stopped = true;
            Raylib.UnloadMusicStream(s.music);
        }
        foreach (var e in _effects)
        {
            e.stopped = true;
            Raylib.UnloadSoundAlias(e.sound);
        }
        foreach (var sound in _sounds.Values)
        {
            if (sound is { } loaded)
                Raylib.UnloadSound(loaded);
        }
        _streams.Clear();
        _effects.Clear();
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class EffectVoice(Sound sound) : IAudioVoice
    {
        public Sound sound { get; } = sound;
        public bool stopped { get; set; }
        public bool paused { get; private set; }

        public void SetVolume(float volume)
        {
            if (!stopped)
                Raylib.SetSoundVolume(sound, volume);
        }

        public void Pause()
        {
            if (stopped)
                return;
            paused = true;
            Raylib.PauseSound(sound);
        }

        public void Resume()
        {
            if (stopped)
                return;
            paused = false;
            Raylib.ResumeSound(sound);
        }

        public void Stop()
        {
            if (stopped)
                return;
            stopped = true;
            Raylib.StopSound(sound);
        }
    }

    private sealed class StreamVoice(Music music) : IAudioVoice
    {
        public Music music { get; } = music;
        public bool stopped { get; set; }
        public bool paused { get; private set; }

        public void SetVolume(float volume)
        {
            if (!stopped)
                Raylib.SetMusicVolume(music, volume);
        }

        public void Pause()
        {
            if (stopped)
                return;
            paused = true;
            Raylib.PauseMusicStream(music);
        }

        public void Resume()
        {
            if (stopped)
                return;
            paused = false;
            Raylib.ResumeMusicStream(music);
        }

        public void Stop()
        {
            if (stopped)
                return;
            stopped = true;
            Raylib.StopMusicStream(music);
        }
    }

    private sealed class SilentVoice : IAudioVoice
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
}
