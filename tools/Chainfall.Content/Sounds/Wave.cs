/*
 * Selects the waveform that Track computes for each sample it mixes.
 */
namespace Chainfall.Content.Sounds;

public enum Wave
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}
