using Quorvel.Engine.Platform;

namespace Quorvel.Client.Game;

/// <summary>
/// The game's five music pieces and the pop of a hit, synthesised: each piece is a short loop of a
/// melody over a bass line in its own key, tempo and voice. Made once per run and shared, since they
/// never change.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip>[] Pieces =
    [
        new(() => Tune("music1", 0, 132, [0, 4, 7, 12, 7, 4, 2, 4, 5, 9, 12, 9, 7, 4, 2, 0], 0.35)),
        new(() => Tune("music2", 2, 118, [0, 2, 4, 7, 9, 7, 4, 2, 0, -3, 0, 2, 4, 2, 0, -5], 0.25)),
        new(() => Tune("music3", 5, 144, [7, 5, 4, 0, 4, 5, 7, 12, 11, 7, 5, 4, 2, 4, 0, 0], 0.5)),
        new(() => Tune("music4", -3, 104, [0, 3, 7, 10, 7, 3, 5, 8, 12, 8, 5, 3, 2, 3, 7, 0], 0.15)),
        new(() => Tune("music5", 7, 126, [0, 0, 7, 7, 9, 9, 7, 5, 5, 4, 4, 2, 2, 0, 4, 7], 0.4)),
    ];

    private static readonly Lazy<AudioClip> Pop = new(MakePop);

    private static readonly int[] Rounds = [0, 0, 12, 0, 5, 5, 12, 0];

    /// <summary>The music piece of number 0 to 4 (music1 … music5).</summary>
    public static AudioClip Music(int number) => Pieces[Math.Clamp(number, 0, Pieces.Length - 1)].Value;

    public static AudioClip Die => Pop.Value;

    /// <summary>Makes every clip now, one a step (the loading screens show the steps as progress).</summary>
    public static IEnumerable<float> Prepare()
    {
        for (var i = 0; i < Pieces.Length; i++)
        {
            _ = Pieces[i].Value;
            yield return (i + 1f) / (Pieces.Length + 1);
        }

        _ = Pop.Value;
        yield return 1f;
    }

    /// <summary>
    /// The melody (one note a half beat) over a root-fifth bass, eight times round: the third and
    /// seventh an octave up, the fifth and sixth a fourth up; <paramref name="brightness"/> mixes a
    /// square voice into the triangle lead.
    /// </summary>
    private static AudioClip Tune(string name, int key, int bpm, int[] melody, double brightness)
    {
        var beat = 60.0 / bpm / 2;
        var notes = melody.Length * Rounds.Length;
        var beatSamples = (int)(beat * SampleRate);
        var samples = new short[notes * beatSamples];
        var phaseLead = 0.0;
        var phaseBass = 0.0;
        for (var n = 0; n < notes; n++)
        {
            var round = n / melody.Length;
            var step = melody[n % melody.Length] + Rounds[round];
            var lead = Frequency(key + step + 12);
            var bass = Frequency(key + Rounds[round] % 12 + (n / 4 % 2 == 0 ? 0 : 7) - 12);
            for (var i = 0; i < beatSamples; i++)
            {
                var t = (double)i / beatSamples;
                var env = Math.Min(1, t * 40) * Math.Exp(-3 * t);
                phaseLead += lead / SampleRate;
                phaseBass += bass / SampleRate;
                var tri = 4 * Math.Abs(phaseLead - Math.Floor(phaseLead + 0.5)) - 1;
                var sq = phaseLead % 1 < 0.5 ? 1 : -1;
                var voice = (1 - brightness) * tri + brightness * sq * 0.5;
                var low = Math.Sin(2 * Math.PI * phaseBass);
                var kick = i < beatSamples / 6 && n % 2 == 0 ? Math.Sin(2 * Math.PI * 60 * i / SampleRate) * (1 - 6.0 * i / beatSamples) : 0;
                var v = 0.28 * voice * env + 0.2 * low * (0.6 + 0.4 * env) + 0.25 * kick;
                samples[n * beatSamples + i] = (short)(Math.Clamp(v, -1, 1) * 30000);
            }
        }

        return new AudioClip(name, samples, SampleRate);
    }

    private static double Frequency(int semitonesFromA4) => 440 * Math.Pow(2, semitonesFromA4 / 12.0);

    /// <summary>A balloon's pop: a burst of noise falling off fast over a dropping thump.</summary>
    private static AudioClip MakePop()
    {
        var length = (int)(0.35 * SampleRate);
        var samples = new short[length];
        var noise = new Random(7);
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / SampleRate;
            var crack = (noise.NextDouble() * 2 - 1) * Math.Exp(-t * 30);
            var thump = Math.Sin(2 * Math.PI * (180 - 300 * t) * t) * Math.Exp(-t * 12);
            samples[i] = (short)(Math.Clamp(0.7 * crack + 0.5 * thump, -1, 1) * 30000);
        }

        return new AudioClip("die", samples, SampleRate);
    }
}
