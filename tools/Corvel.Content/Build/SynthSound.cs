/*
 * Synthesizes a WAV file from a JSON recipe. Make validates the recipe, lets AddVoice add each
 * voice into one shared buffer of doubles, scales that buffer to the recipe's volume, and has Wav
 * wrap the 16-bit samples in a header. Scaling has to wait until all voices are in, because it
 * depends on the loudest point of the finished mix. Unknown and the Number overloads turn bad
 * recipe values into build errors that carry the JSON path.
 */
using System.Text.Json.Nodes;

namespace Corvel.Content.Build;

/// <summary>
/// Short sounds made at build time: every "X.synth.json" file becomes the sound "X.wav" (16-bit mono PCM),
/// a mix of voices, each a waveform gliding from one pitch to another under an attack and an exponential
/// decay. No recorded media is needed, and the same recipe always gives the same bytes.
/// </summary>
public static class SynthSound
{
    public const string Suffix = ".synth.json";

    /// <summary>Longest sound made, so a recipe cannot ask for unbounded memory.</summary>
    public const double MaxSeconds = 30;

    /// <summary>
    /// "sine" has no case of its own in AddVoice and is handled by the default branch, so a name
    /// added here without a case there would sound as a sine.
    /// </summary>
    private static readonly string[] Waves = ["sine", "square", "triangle", "saw", "noise"];
    private static readonly string[] SoundKeys = ["sampleRate", "duration", "volume", "voices"];
    /// <summary>
    /// A key that AddVoice reads must also be listed here, or Unknown rejects the recipe that uses
    /// it.
    /// </summary>
    private static readonly string[] VoiceKeys = ["wave", "from", "to", "start", "length", "attack", "decay", "volume", "vibrato", "lowpass"];

    public static bool Is(string relativePath) => relativePath.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Cuts by length alone, so call it only for paths that Is accepts: "fx/click.synth.json" gives
    /// "fx/click.wav".
    /// </summary>
    public static string WavPath(string relativePath) => relativePath[..^Suffix.Length] + ".wav";

    public static byte[] Make(SourceFile file)
    {
        var recipe = JsonFile.ParseObject(System.Text.Encoding.UTF8.GetString(file.Bytes), file.DisplayPath);
        Unknown(recipe, SoundKeys, file, "$");
        var rate = (int)Number(recipe, "sampleRate", 22050, 8000, 48000, file, "$");
        // The NaN fallback marks the duration as required; see Number.
        var duration = Number(recipe, "duration", double.NaN, 0.01, MaxSeconds, file, "$");
        var master = Number(recipe, "volume", 0.8, 0, 1, file, "$");
        var voices = recipe["voices"] as JsonArray ?? throw new ContentBuildException(file.DisplayPath, "$.voices: expected a list of voices");
        var mix = new double[(int)(duration * rate)];
        for (var v = 0; v < voices.Count; v++)
        {
            var where = $"$.voices[{v}]";
            var voice = voices[v] as JsonObject ?? throw new ContentBuildException(file.DisplayPath, where + ": expected an object");
            Unknown(voice, VoiceKeys, file, where);
            AddVoice(mix, rate, voice, file, where, v);
        }

        // Quiet mixes are raised as well as loud ones lowered: a peak of 1.6 at volume 0.8 gives a
        // scale of 0.5, a peak of 0.4 gives 2. Voice volumes therefore only matter relative to
        // each other. A silent mix gets scale 0, which avoids dividing by zero.
        var peak = mix.Length == 0 ? 0 : mix.Max(Math.Abs);
        // The mix is brought to the recipe's volume at its loudest point, so recipes need not balance their voices.
        var scale = peak > 0 ? master / peak : 0;
        var samples = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            samples[i] = (short)Math.Round(Math.Clamp(mix[i] * scale, -1, 1) * short.MaxValue);
        }

        return Wav(samples, rate);
    }

    /// <summary>
    /// Adds one voice on top of what the buffer already holds. The index of the voice seeds its
    /// noise, so moving a noise voice within the list changes the bytes produced.
    /// </summary>
    private static void AddVoice(double[] mix, int rate, JsonObject voice, SourceFile file, string where, int index)
    {
        var wave = voice["wave"] is JsonValue w && w.TryGetValue<string>(out var name) ? name : "sine";
        if (!Waves.Contains(wave))
        {
            throw new ContentBuildException(file.DisplayPath, $"{where}.wave: \"{wave}\" is not one of {string.Join(", ", Waves)}");
        }

        var from = Number(voice, "from", 440, 20, 20000, file, where);
        // Without "to" the pitch stays level. The lower limit of 20 on both ends keeps the ratio
        // to / from positive and finite for the glide below.
        var to = Number(voice, "to", from, 20, 20000, file, where);
        var start = Number(voice, "start", 0, 0, MaxSeconds, file, where);
        var length = Number(voice, "length", 0.2, 0.001, MaxSeconds, file, where);
        var attack = Number(voice, "attack", 0.005, 0, MaxSeconds, file, where);
        // With the default decay the voice has faded to roughly 5% by its end, since exp(-3) is
        // about 0.05.
        var decay = Number(voice, "decay", length / 3, 0.001, MaxSeconds, file, where);
        var volume = Number(voice, "volume", 0.5, 0, 1, file, where);
        var lowpass = Number(voice, "lowpass", 0, 0, 20000, file, where);
        var (vibratoRate, vibratoDepth) = voice["vibrato"] is JsonArray { Count: 2 } vib
            ? (Number(vib, 0, file, where + ".vibrato[0]"), Number(vib, 1, file, where + ".vibrato[1]"))
            : (0.0, 0.0);

        // A fixed seed per voice keeps builds repeatable while giving each noise voice its own
        // sequence. The state must not be zero, because the shift and xor steps would then yield
        // zero forever.
        var noise = (uint)(0x9E3779B9 ^ (index * 7919));
        var phase = 0.0;
        var smooth = 0.0;
        // Smoothing factor of a one-pole low-pass filter: a cutoff of 1000 at rate 22050 gives
        // about 0.25, so each step moves a quarter of the way to the new sample. A factor of 1
        // passes samples through unchanged.
        var alpha = lowpass > 0 ? 1 - Math.Exp(-2 * Math.PI * lowpass / rate) : 1;
        var first = (int)(start * rate);
        // A voice running past the end of the sound is cut there, and the closing fade follows the
        // cut because it uses this count. A voice starting after the end gets a count of zero or
        // less, so the loop does not run.
        var count = Math.Min((int)(length * rate), mix.Length - first);
        for (var n = 0; n < count; n++)
        {
            var t = n / (double)rate;
            var progress = t / length;
            // The glide is even in musical intervals, not in hertz: from 440 to 880 the halfway
            // pitch is about 622, not 660. Vibrato then swings that pitch by its depth as a
            // fraction, so 0.02 means 2% either way.
            var frequency = from * Math.Pow(to / from, progress) * (1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoRate * t));
            // Phase is accumulated step by step instead of computed from t, so a changing
            // frequency bends the wave without jumps. Floor keeps it within one cycle, also when a
            // vibrato depth above 1 makes the frequency negative.
            phase += frequency / rate;
            phase -= Math.Floor(phase);
            double sample;
            switch (wave)
            {
                case "square":
                    sample = phase < 0.5 ? 0.6 : -0.6;
                    break;
                case "triangle":
                    // Runs from -1 at phase 0 up to 1 at phase 0.5 and back.
                    sample = 1 - 4 * Math.Abs(phase - 0.5);
                    break;
                case "saw":
                    sample = 2 * phase - 1;
                    break;
                case "noise":
                    // Noise ignores the phase, so "from", "to" and vibrato do not affect it;
                    // "lowpass" is what shapes its tone.
                    noise ^= noise << 13;
                    noise ^= noise >> 17;
                    noise ^= noise << 5;
                    sample = noise / (double)uint.MaxValue * 2 - 1;
                    break;
                default:
                    sample = Math.Sin(2 * Math.PI * phase);
                    break;
            }

            smooth += alpha * (sample - smooth);
            // Rises linearly to 1 during the attack, while Max holds the decay at its start, then
            // falls by a factor of e for every "decay" seconds.
            var envelope = (attack > 0 && t < attack ? t / attack : 1) * Math.Exp(-Math.Max(0, t - attack) / decay);
            // A short fade at the end, so a voice never stops with a click.
            var tail = Math.Min(1, (count - n) / (rate * 0.005));
            mix[first + n] += smooth * envelope * tail * volume;
        }
    }

    /// <summary>
    /// Writes the 44-byte header and then the samples, relying on BinaryWriter being little-endian
    /// as WAV requires. The byte rate, the block size of 2 and the 16 bits all follow from mono
    /// 16-bit samples, so they must change together.
    /// </summary>
    private static byte[] Wav(short[] samples, int rate)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + samples.Length * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (var sample in samples)
        {
            writer.Write(sample);
        }

        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Stops a misspelled key from silently leaving its default in force; the first unknown key is
    /// the one reported.
    /// </summary>
    private static void Unknown(JsonObject json, string[] known, SourceFile file, string where)
    {
        if (json.Select(p => p.Key).FirstOrDefault(k => !known.Contains(k)) is { } key)
        {
            throw new ContentBuildException(file.DisplayPath, $"{where}: unknown key \"{key}\" (known: {string.Join(", ", known)})");
        }
    }

    /// <summary>
    /// An absent or null key yields the fallback without a range check, or an error if the fallback
    /// is NaN. A value of the wrong kind becomes NaN, which fails both comparisons and so gets the
    /// same message as one out of range.
    /// </summary>
    private static double Number(JsonObject json, string key, double fallback, double min, double max, SourceFile file, string where)
    {
        if (json[key] is null)
        {
            return double.IsNaN(fallback) ? throw new ContentBuildException(file.DisplayPath, $"{where}.{key}: required") : fallback;
        }

        var value = json[key] is JsonValue v && v.TryGetValue<double>(out var d) ? d : double.NaN;
        return value >= min && value <= max ? value : throw new ContentBuildException(file.DisplayPath, $"{where}.{key}: expected a number from {min} to {max}");
    }

    /// <summary>
    /// Array elements have no fallback: a missing number is an error here.
    /// </summary>
    private static double Number(JsonArray json, int index, SourceFile file, string where) =>
        json[index] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && d is >= 0 and <= 1000 ? d : throw new ContentBuildException(file.DisplayPath, where + ": expected a number from 0 to 1000");
}
