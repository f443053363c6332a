using System.Text;

namespace Norva.Tests;

/// <summary>Small sound files made in memory: PCM wav of a sine tone, or of constant samples.</summary>
public static class WavBytes
{
    /// <summary>A 16-bit (or 8-bit) PCM wav of <paramref name="seconds"/> of a tone at <paramref name="level"/>.</summary>
    public static byte[] Tone(double seconds, int rate = 22050, int channels = 1, int bits = 16, double hz = 440, double level = 0.5)
    {
        int frames = (int)Math.Round(seconds * rate);
        var samples = new double[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                samples[i * channels + c] = hz == 0 ? level : level * Math.Sin(2 * Math.PI * hz * i / rate);
        return Encode(samples, rate, channels, bits);
    }

    public static byte[] Encode(double[] samples, int rate, int channels, int bits)
    {
        int bytesPer = bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int dataBytes = samples.Length * bytesPer;
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPer);
        w.Write((short)(channels * bytesPer));
        w.Write((short)bits);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        foreach (double s in samples)
        {
            double v = Math.Clamp(s, -1, 1);
            if (bits == 8) w.Write((byte)Math.Round(v * 127 + 128));
            else w.Write((short)Math.Round(v * 32767));
        }
        w.Flush();
        return ms.ToArray();
    }
}
