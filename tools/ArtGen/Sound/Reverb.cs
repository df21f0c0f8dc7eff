namespace Velmo.Tools.ArtGen.Sound;

/// <summary>A small Schroeder reverb (damped combs into all-passes). For a looping buffer it runs over the
/// input twice and keeps the second pass, so the tail of the end rings on into the start.</summary>
public sealed class Reverb
{
    private readonly Comb[] _combs;
    private readonly AllPass[] _allPasses;

    public Reverb(int spread, float roomSize = 0.82f, float damping = 0.3f)
    {
        int[] combLengths = [1116, 1188, 1277, 1356, 1422, 1491];
        int[] apLengths = [556, 441, 341];
        _combs = combLengths.Select(l => new Comb(l + spread, roomSize, damping)).ToArray();
        _allPasses = apLengths.Select(l => new AllPass(l + spread, 0.5f)).ToArray();
    }

    public float Process(float x)
    {
        var input = x * 0.15f;
        var sum = 0f;
        foreach (var c in _combs)
        {
            sum += c.Process(input);
        }

        foreach (var a in _allPasses)
        {
            sum = a.Process(sum);
        }

        return sum;
    }

    /// <summary>The wet signal of a one-shot, as long as the input.</summary>
    public float[] Wet(float[] input) => input.Select(Process).ToArray();

    /// <summary>The steady-state wet signal of a loop: a warm-up pass, then the pass that is kept.</summary>
    public float[] WetLoop(float[] input)
    {
        foreach (var v in input)
        {
            Process(v);
        }

        return input.Select(Process).ToArray();
    }

    private sealed class Comb(int length, float feedback, float damp)
    {
        private readonly float[] _buf = new float[length];
        private int _i;
        private float _store;

        public float Process(float x)
        {
            var y = _buf[_i];
            _store = (y * (1f - damp)) + (_store * damp);
            _buf[_i] = x + (_store * feedback);
            _i = (_i + 1) % _buf.Length;
            return y;
        }
    }

    private sealed class AllPass(int length, float feedback)
    {
        private readonly float[] _buf = new float[length];
        private int _i;

        public float Process(float x)
        {
            var b = _buf[_i];
            var y = -x + b;
            _buf[_i] = x + (b * feedback);
            _i = (_i + 1) % _buf.Length;
            return y;
        }
    }
}
