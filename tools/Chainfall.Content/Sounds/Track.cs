namespace Chainfall.Content.Sounds;

/// <summary>
/// A mono sample buffer that notes are mixed into. A looping track wraps note tails round to its start,
/// so its last sample leads into its first without a click.
/// </summary>
public sealed class Track
{
    public const int SampleRate = 22050;

    private readonly float[] _samples;
    private uint _noise = 0x9E3779B9;

    public Track(double seconds, bool loop)
    {
        _samples = new float[(int)Math.Round(seconds * SampleRate)];
        Loop = loop;
    }

    public bool Loop { get; }

    public int Length => _samples.Length;

    public double Seconds => (double)_samples.Length / SampleRate;

    public float this[int i] => _samples[i];

    /// <summary>Mixes one note in: a wave whose pitch slides from <paramref name="from"/> to <paramref name="to"/> Hz under an attack-decay envelope.</summary>
    public void Note(double start, double duration, double from, double to, Wave wave, float volume, double attack = 0.005, double release = 0.05, float duty = 0.5f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)((duration + release) * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var progress = Math.Min(1, t / duration);
            var freq = from * Math.Pow(to / from, progress);
            phase += freq / SampleRate;
            phase -= Math.Floor(phase);
            var envelope = t < attack ? t / attack : t < duration ? 1 : Math.Max(0, 1 - ((t - duration) / release));
            var value = Oscillate(wave, phase, duty, freq / SampleRate) * envelope * volume;
            Add(first + i, (float)value);
        }
    }

    /// <summary>A percussive hit: the envelope falls exponentially from the start with the given time constant.</summary>
    public void Hit(double start, double length, double from, double to, Wave wave, float volume, double decay)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var phase = 0.0;
        var lowpass = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var freq = from * Math.Pow(to / from, t / length);
            phase += freq / SampleRate;
            phase -= Math.Floor(phase);
            var envelope = Math.Exp(-t / decay) * Math.Min(1, t / 0.002) * Math.Min(1, (length - t) / 0.01);
            var raw = Oscillate(wave, phase, 0.5f, freq / SampleRate);
            if (wave == Wave.Noise)
            {
                // Noise is coloured by a one-pole filter whose corner follows the slide.
                var k = Math.Min(1, freq * 2 * Math.PI / SampleRate);
                lowpass += (raw - lowpass) * k;
                raw = lowpass * (1 + (1 / Math.Max(0.2, k)) * 0.15);
            }
            Add(first + i, (float)(raw * envelope * volume));
        }
    }

    /// <summary>One sample of a wave; square and saw edges are smoothed (polyBLEP) so their overtones do not fold back as noise.</summary>
    private double Oscillate(Wave wave, double phase, float duty, double step) => wave switch
    {
        Wave.Sine => Math.Sin(2 * Math.PI * phase),
        Wave.Triangle => phase < 0.5 ? (4 * phase) - 1 : 3 - (4 * phase),
        Wave.Square => ((phase < duty ? 1 : -1) + Blep(phase, step) - Blep((phase - duty + 1) % 1, step)) * 0.6,
        Wave.Saw => ((2 * phase) - 1 - Blep(phase, step)) * 0.7,
        Wave.Noise => NextNoise(),
        _ => 0,
    };

    private static double Blep(double t, double step)
    {
        if (t < step)
        {
            t /= step;
            return t + t - (t * t) - 1;
        }
        if (t > 1 - step)
        {
            t = (t - 1) / step;
            return (t * t) + t + t + 1;
        }
        return 0;
    }

    private double NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (double)uint.MaxValue * 2) - 1;
    }

    private void Add(int index, float value)
    {
        if (index >= _samples.Length)
        {
            if (!Loop)
                return;
            index %= _samples.Length;
        }
        _samples[index] += value;
    }

    /// <summary>Scales the whole track so its loudest sample sits at the given peak.</summary>
    public void Normalize(float peak)
    {
        var max = _samples.Max(Math.Abs);
        if (max <= 0)
            return;
        var gain = peak / max;
        for (var i = 0; i < _samples.Length; i++)
            _samples[i] *= gain;
    }

    /// <summary>Brings the last few milliseconds down to silence, so a one-shot clip never ends on a click.</summary>
    public void FadeOut(double seconds)
    {
        var n = Math.Min(_samples.Length, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
            _samples[_samples.Length - 1 - i] *= (float)i / n;
    }

    public byte[] ToWav() => WavWriter.Mono16(_samples, SampleRate);
}
