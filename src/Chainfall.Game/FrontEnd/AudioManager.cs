using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Audio;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.FrontEnd;

/// <summary>
/// The audio player: effects play once on their own source, so they overlap; one looping music source
/// follows the music switch every frame. Reached through <c>Singleton&lt;AudioManager&gt;.Instance</c>.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>Every effect plays at this volume, whatever the caller asks.</summary>
    public const float EffectVolume = 0.8f;

    public List<ClipInfo> _activeAudio = [];
    public AudioSource? _activeMusic;
    public Node? soundObj;
    public float bgmVolume;
    public string bgmName = "";

    /// <summary>Plays the sound of <paramref name="name"/> as an effect: the usual request in one call.</summary>
    public static AudioSource? PlaySound(string name) => PlayNamed(name, music: false);

    /// <summary>Starts the music of <paramref name="name"/> as the looping track.</summary>
    public static AudioSource? PlayMusicNamed(string name) => PlayNamed(name, music: true);

    private static AudioSource? PlayNamed(string name, bool music)
    {
        // The player is obtained first: waking it is what makes the catalogue.
        var player = Instance;
        var clip = player == null ? null : Vars.soundSource?.getSnd(name);
        if (player == null || clip == null)
            return null;
        return music ? player.PlayMusic(clip, 1f) : player.Play(clip, 1f);
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsInstance)
            return;
        _activeAudio = [];
        Node.Position = Vector2.Zero;
        bgmName = "";
        var template = Engine.Resources.LoadTemplate(SoundSource.ResourcePath);
        if (template == null)
        {
            Engine.Log.LogError("resource {Path} is missing: no sound will play", SoundSource.ResourcePath);
            return;
        }
        var copy = Instantiate(template, null);
        copy.Name = SoundSource.ResourcePath;
    }

    /// <summary>Plays <paramref name="clip"/> once at <see cref="EffectVolume"/>; nothing while effects are off.</summary>
    public AudioSource? Play(AudioClip? clip, float volume)
    {
        if (Vars.snd == 1 || clip == null)
            return null;
        var obj = Engine.CreateNode("Audio: " + clip.Name, Node);
        obj.Position = Node.Position;
        var source = obj.AddComponent<AudioSource>();
        SetUp(source, clip, loop: false);
        source.Volume = EffectVolume;
        source.Play();
        Destroy(obj, clip.Length);
        _activeAudio.Add(new ClipInfo(source, EffectVolume));
        return source;
    }

    /// <summary>Starts <paramref name="music"/> as the looping track; the same clip again leaves the track running.</summary>
    public AudioSource? PlayMusic(AudioClip? music, float volume)
    {
        if (music == null)
            return _activeMusic;
        bgmVolume = volume;
        if (_activeMusic == null || soundObj == null)
        {
            bgmName = music.Name;
            soundObj = Engine.CreateNode("Audio: " + music.Name, Node);
            soundObj.Position = Node.Position;
            _activeMusic = soundObj.AddComponent<AudioSource>();
            SetUp(_activeMusic, music, loop: true);
            _activeMusic.Volume = Vars.bgm == 1 ? 0f : EffectVolume;
            _activeMusic.Play();
            return _activeMusic;
        }
        if (music.Name == bgmName)
            return _activeMusic;
        bgmName = music.Name;
        _activeMusic.Stop();
        soundObj.Name = "Audio: " + music.Name;
        SetUp(_activeMusic, music, loop: true);
        _activeMusic.Play();
        return _activeMusic;
    }

    /// <summary>Stops the track; the next <see cref="PlayMusic"/> starts again even with the same clip.</summary>
    public void StopMusic()
    {
        if (_activeMusic == null)
            return;
        bgmName = "";
        _activeMusic.Stop();
    }

    public void PauseMusic() => _activeMusic?.Pause();

    /// <summary>Starts the track again if it is not playing; a paused track goes on where it stopped.</summary>
    public void UnpauseMusic()
    {
        if (_activeMusic == null || _activeMusic.IsPlaying)
            return;
        if (_activeMusic.IsPaused)
            _activeMusic.UnPause();
        else
            _activeMusic.Play();
    }

    protected override void Update()
    {
        _activeAudio.RemoveAll(static c => !c.source.IsAlive());
        if (_activeMusic != null)
            _activeMusic.Volume = Vars.bgm == 1 ? 0f : bgmVolume;
    }

    private static void SetUp(AudioSource source, AudioClip clip, bool loop)
    {
        source.LogarithmicRolloff = true;
        source.DopplerLevel = 0.2f;
        source.MinDistance = 150f;
        source.MaxDistance = 1500f;
        source.Clip = clip;
        source.Loop = loop;
    }
}
