using Chainfall.Engine;
using Chainfall.Game.FrontEnd;

namespace Chainfall.Game.Modes;

/// <summary>The music calls the mode controllers make, each a no-op while no audio player exists.</summary>
public static class ModeMusic
{
    private static AudioManager? Player => Singleton<AudioManager>.Instance;

    public static void Play(string name) => AudioManager.PlayMusicNamed(name);

    public static void Stop() => Player?.StopMusic();

    public static void Pause() => Player?.PauseMusic();

    public static void Unpause() => Player?.UnpauseMusic();

    /// <summary>The track of the music cycle number: 1 "bgm_x", 2 "bgm_color", 3 "bgm_line", 4 "bgm_special"; "" for any other.</summary>
    public static string Track(int bgmNum) => bgmNum switch
    {
        1 => "bgm_x",
        2 => "bgm_color",
        3 => "bgm_line",
        4 => "bgm_special",
        _ => "",
    };
}
