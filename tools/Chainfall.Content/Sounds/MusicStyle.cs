namespace Chainfall.Content.Sounds;

/// <summary>The choices that make one music loop sound like itself.</summary>
public sealed record MusicStyle(
    int Seed,
    double Bpm,
    int Bars,
    int Root,
    bool Minor,
    int[] Progression,
    Wave Lead,
    Wave Arp,
    bool Drums,
    bool Halftime);
