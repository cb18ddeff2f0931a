/*
 * Plays clips through one audio device and hands the caller a voice that controls that single
 * playback. Play routes a clip to an alias of a cached sound or to a freshly opened stream, and
 * lists the new voice. Stop on a voice only halts it and sets Stopped; Update releases the native
 * memory later, and has to be called regularly because it also feeds the streams. Dispose releases
 * whatever is left, and the Stopped flag turns later calls on voices the game still holds into
 * no-ops.
 */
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
    /// <summary>
    /// Voices whose native alias is still loaded; unloading the alias and leaving the list go
    /// together.
    /// </summary>
    private readonly List<EffectVoice> _effects = [];
    private readonly List<StreamVoice> _streams = [];
    /// <summary>
    /// Base sounds by file path, kept until Dispose. A null value records a failed decode, so later
    /// plays neither reload the file nor warn again.
    /// </summary>
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private static readonly SilentVoice Silent = new();

    private RaylibAudioBackend(ILogger log) => _log = log;

    /// <summary>The real mixer when a sound device opens, otherwise a silent backend.</summary>
    public static IAudioBackend Create(ILogger log)
    {
        Raylib.InitAudioDevice();
        // InitAudioDevice returns no result, so success has to be asked for separately.
        if (Raylib.IsAudioDeviceReady())
            return new RaylibAudioBackend(log);
        log.LogWarning("no sound device could be opened; the game plays silently");
        return new SilentAudioBackend();
    }

    public IAudioVoice Play(AudioClip clip, bool loop, float volume, float fromSeconds)
    {
        // A clip without a file gets the shared no-op voice, so the caller needs no null check.
        // fromSeconds reaches only streams; one-shots start at the beginning.
        if (clip.File == null)
            return Silent;
        return loop ? PlayStream(clip.File, volume, fromSeconds) : PlayEffect(clip.File, volume);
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
        // An alias shares the base sound's samples but has its own playback state and volume, so
        // three quick plays of one file give three independent voices over one copy of the data.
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
        // A looping stream does not end by itself, so Update waits for Stopped and never asks
        // whether it is still playing.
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
        // Walks backwards so that RemoveAt(i) shifts only entries already visited.
        for (var i = _streams.Count - 1; i >= 0; i--)
        {
            var s = _streams[i];
            if (s.Stopped)
            {
                s.Stopped = true;
                Raylib.UnloadMusicStream(s.Music);
                _streams.RemoveAt(i);
            }
            else if (!s.Paused)
            {
                // Refills the stream's buffers; without regular calls the music runs dry.
                Raylib.UpdateMusicStream(s.Music);
            }
        }
        for (var i = _effects.Count - 1; i >= 0; i--)
        {
            var e = _effects[i];
            // A paused sound reports as not playing, so Paused is checked first; otherwise pausing
            // an effect would free its alias and Resume would have nothing to continue.
            if (e.Stopped || (!e.Paused && !Raylib.IsSoundPlaying(e.Sound)))
            {
                // The game may still hold the voice and stop it later: it must not touch the freed alias.
                e.Stopped = true;
                Raylib.UnloadSoundAlias(e.Sound);
                _effects.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var s in _streams)
        {
            s.Stopped = true;
            Raylib.UnloadMusicStream(s.Music);
        }
        foreach (var e in _effects)
        {
            e.Stopped = true;
            Raylib.UnloadSoundAlias(e.Sound);
        }
        // Base sounds go after their aliases, which read the same samples; the device closes last,
        // once nothing uses it.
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
        public Sound Sound { get; } = sound;
        public bool Stopped { get; set; }
        public bool Paused { get; private set; }

        public void SetVolume(float volume)
        {
            if (!Stopped)
                Raylib.SetSoundVolume(Sound, volume);
        }

        public void Pause()
        {
            if (Stopped)
                return;
            Paused = true;
            Raylib.PauseSound(Sound);
        }

        public void Resume()
        {
            if (Stopped)
                return;
            Paused = false;
            Raylib.ResumeSound(Sound);
        }

        public void Stop()
        {
            if (Stopped)
                return;
            Stopped = true;
            Raylib.StopSound(Sound);
        }
    }

    private sealed class StreamVoice(Music music) : IAudioVoice
    {
        public Music Music { get; } = music;
        public bool Stopped { get; set; }
        public bool Paused { get; private set; }

        public void SetVolume(float volume)
        {
            if (!Stopped)
                Raylib.SetMusicVolume(Music, volume);
        }

        public void Pause()
        {
            if (Stopped)
                return;
            Paused = true;
            Raylib.PauseMusicStream(Music);
        }

        public void Resume()
        {
            if (Stopped)
                return;
            Paused = false;
            Raylib.ResumeMusicStream(Music);
        }

        public void Stop()
        {
            if (Stopped)
                return;
            Stopped = true;
            Raylib.StopMusicStream(Music);
        }
    }

    /// <summary>
    /// Holds no state, so one instance can serve all silent plays at once.
    /// </summary>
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
