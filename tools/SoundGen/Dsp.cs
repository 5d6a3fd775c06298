namespace Windstack.Tools.SoundGen;

internal static class Dsp
{
    public const int Rate = 44100;

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>
    /// Takes out any DC left in a short sound by subtracting a raised-sine bump of the right size:
    /// the mean becomes zero while the first and last samples, already faded to silence, stay put.
    /// </summary>
    public static void RemoveMean(float[] buffer)
    {
        var window = new double[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
            window[i] = Math.Pow(Math.Sin(Math.PI * i / (buffer.Length - 1)), 2);
        var scale = buffer.Average(s => (double)s) / window.Average();
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] -= (float)(scale * window[i]);
    }

    /// <summary>
    /// Levels a short sound: peak at <paramref name="peakDb"/>, then lower still if its RMS would
    /// exceed <paramref name="maxRmsDb"/>, so smooth sounds do not come out louder than bright ones.
    /// </summary>
    public static void Level(float[] buffer, double peakDb, double maxRmsDb)
    {
        Normalise([buffer], peakDb);
        var rms = Math.Sqrt(buffer.Average(s => (double)s * s));
        var limit = DbToGain(maxRmsDb);
        if (rms > limit)
            for (var i = 0; i < buffer.Length; i++)
                buffer[i] *= (float)(limit / rms);
    }

    /// <summary>Scales all channels together so the loudest sample sits at the given level.</summary>
    public static void Normalise(IReadOnlyList<float[]> channels, double peakDb)
    {
        var peak = channels.Max(c => c.Max(Math.Abs));
        if (peak <= 0)
            return;
        var gain = (float)(DbToGain(peakDb) / peak);
        foreach (var channel in channels)
            for (var i = 0; i < channel.Length; i++)
                channel[i] *= gain;
    }
}

/// <summary>Second-order low-pass (the usual cookbook biquad).</summary>
internal sealed class LowPass
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public LowPass(double cutoffHz, double q = 0.7071)
    {
        var w = 2 * Math.PI * cutoffHz / Dsp.Rate;
        var alpha = Math.Sin(w) / (2 * q);
        var cos = Math.Cos(w);
        var a0 = 1 + alpha;
        _b0 = (1 - cos) / 2 / a0;
        _b1 = (1 - cos) / a0;
        _b2 = _b0;
        _a1 = -2 * cos / a0;
        _a2 = (1 - alpha) / a0;
    }

    public double Process(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>One-pole low-pass, used to darken feedback paths.</summary>
internal sealed class OnePole(double cutoffHz)
{
    private readonly double _a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / Dsp.Rate);
    private double _y;

    public double Process(double x) => _y += _a * (x - _y);
}

/// <summary>Removes DC with a corner near 3.5 Hz, far below anything audible in the mix.</summary>
internal sealed class DcBlocker
{
    private const double Pole = 0.9995;
    private double _x1, _y1;

    public double Process(double x)
    {
        var y = x - _x1 + Pole * _y1;
        _x1 = x;
        _y1 = y;
        return y;
    }
}

/// <summary>
/// A plain Schroeder–Moorer room: eight damped combs into four all-passes per side, the right
/// side slightly longer for width. Returns the wet signal only.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassLengths = [556, 441, 341, 225];
    private const int Spread = 23;
    private const double InputGain = 0.015;

    private readonly Comb[] _combsL, _combsR;
    private readonly AllPass[] _allPassesL, _allPassesR;

    public Reverb(double roomSize, double damping)
    {
        var feedback = roomSize * 0.28 + 0.7;
        var damp = damping * 0.4;
        _combsL = CombLengths.Select(n => new Comb(n, feedback, damp)).ToArray();
        _combsR = CombLengths.Select(n => new Comb(n + Spread, feedback, damp)).ToArray();
        _allPassesL = AllPassLengths.Select(n => new AllPass(n)).ToArray();
        _allPassesR = AllPassLengths.Select(n => new AllPass(n + Spread)).ToArray();
    }

    public (double Left, double Right) Process(double input)
    {
        var x = input * InputGain;
        double left = 0, right = 0;
        foreach (var comb in _combsL)
            left += comb.Process(x);
        foreach (var comb in _combsR)
            right += comb.Process(x);
        foreach (var allPass in _allPassesL)
            left = allPass.Process(left);
        foreach (var allPass in _allPassesR)
            right = allPass.Process(right);
        return (left, right);
    }

    private sealed class Comb(int length, double feedback, double damp)
    {
        private readonly double[] _buffer = new double[length];
        private double _store;
        private int _index;

        public double Process(double input)
        {
            var output = _buffer[_index];
            _store = output * (1 - damp) + _store * damp;
            _buffer[_index] = input + _store * feedback;
            _index = (_index + 1) % _buffer.Length;
            return output;
        }
    }

    private sealed class AllPass(int length)
    {
        private const double Feedback = 0.5;
        private readonly double[] _buffer = new double[length];
        private int _index;

        public double Process(double input)
        {
            var delayed = _buffer[_index];
            _buffer[_index] = input + delayed * Feedback;
            _index = (_index + 1) % _buffer.Length;
            return delayed - input;
        }
    }
}

/// <summary>Ping-pong echo: each repeat crosses to the other side and gets a little darker.</summary>
internal sealed class PingPong(int delaySamples, double feedback, double toneHz)
{
    private readonly double[] _left = new double[delaySamples];
    private readonly double[] _right = new double[delaySamples];
    private readonly OnePole _toneL = new(toneHz), _toneR = new(toneHz);
    private int _index;

    public (double Left, double Right) Process(double input)
    {
        var left = _left[_index];
        var right = _right[_index];
        _left[_index] = input + _toneR.Process(right) * feedback;
        _right[_index] = _toneL.Process(left) * feedback;
        _index = (_index + 1) % delaySamples;
        return (left, right);
    }
}
