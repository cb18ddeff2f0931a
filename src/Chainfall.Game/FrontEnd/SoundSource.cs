using Chainfall.Engine;
using Chainfall.Engine.Audio;
using Chainfall.Engine.Resources;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.FrontEnd;

/// <summary>
/// The sound catalogue: one clip per sound or music name. The audio player copies the "soundSource"
/// template when it wakes; the copy registers itself in <see cref="Vars.soundSource"/>.
/// </summary>
public sealed class SoundSource : Component
{
    /// <summary>The resource path of the catalogue template.</summary>
    public const string ResourcePath = "soundSource";

    /// <summary>Folder of the clips under the content root.</summary>
    public const string ClipFolder = "Sound/";

    /// <summary>The answer for a name that is not in the catalogue.</summary>
    public const string FallbackName = "snd_btn";

    /// <summary>Every name of the catalogue, exactly as callers ask for it.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "bgm_score", "bgm_line", "bgm_color", "bgm_special", "bgm_x",
        "snd_bgm", "snd_bgm_arcade", "snd_bgm_arcade2",
        "snd_btn", "snd_rot", "snd_controller", "snd_move", "snd_park", "snd_break", "snd_gameover",
        "snd_levelup", "snd_battleWin", "snd_effect", "snd_effect_boom", "snd_continue", "snd_clear",
        "snd_levelclear", "snd_levelclear2", "snd_chain",
    ];

    /// <summary>Music tracks 1 to 4, chosen by <see cref="Vars.bgmNum"/>.</summary>
    private static readonly string[] Tracks = ["bgm_x", "bgm_color", "bgm_line", "bgm_special"];

    /// <summary>The clips found for the catalogue's names; a name without a clip is absent.</summary>
    public Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>The music name of track <paramref name="bgmNum"/>; a number outside 1 to 4 gives track 1.</summary>
    public static string TrackName(int bgmNum) => Tracks[bgmNum is >= 1 and <= 4 ? bgmNum - 1 : 0];

    /// <summary>Registers the builder of the "soundSource" template with the resources.</summary>
    public static void Register(ResourceStore resources) => resources.RegisterTemplate(ResourcePath, BuildTemplate);

    /// <summary>Builds the catalogue template from the clips that exist and logs the names that have none.</summary>
    public static Node BuildTemplate(GameEngine engine)
    {
        var template = engine.CreateTemplate(ResourcePath);
        var catalogue = template.AddComponent<SoundSource>();
        var missing = new List<string>();
        foreach (var name in Names)
        {
            var clip = engine.Resources.LoadClip(ClipFolder + name);
            if (clip != null)
                catalogue.Clips[name] = clip;
            else
                missing.Add(name);
        }
        if (missing.Count > 0)
            engine.Log.LogWarning("sound catalogue: no clip for {Missing}", string.Join(", ", missing));
        return template;
    }

    protected override void Awake()
    {
        Vars.soundSource = this;
        Node.DontDestroyOnLoad();
    }

    /// <summary>The clip of <paramref name="name"/> (case included), or the button sound for any other name.</summary>
    public AudioClip? getSnd(string name) =>
        Clips.TryGetValue(name, out var clip) ? clip : Clips.GetValueOrDefault(FallbackName);
}
