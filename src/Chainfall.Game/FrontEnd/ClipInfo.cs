using Chainfall.Engine.Audio;

namespace Chainfall.Game.FrontEnd;

/// <summary>One playing effect: its source and the volume it was started with.</summary>
public sealed class ClipInfo(AudioSource source, float defaultVolume)
{
    public AudioSource source { get; } = source;
    public float defaultVolume { get; } = defaultVolume;
}
