/*
 * Turns a folder of WAV clips into one PNG with a spectrogram strip per clip, so that pitch and
 * timing can be checked by eye. Make reads the samples, moves a 2048-sample frame along them, runs
 * Fft on each frame and paints one pixel column from the result. The labels use Gfx.Bold, so the
 * fonts have to be loaded first.
 */
using System.Numerics;
using SkiaSharp;

namespace ArtGen;

/// <summary>Review aid: draws each WAV clip as a spectrogram strip (log frequency, 50 Hz to 12 kHz) under its name.</summary>
static class SoundSheet
{
    public static void Make(string folder, string output)
    {
        if (!Directory.Exists(folder)) return;
        var files = Directory.GetFiles(folder, "*.wav").Order().ToArray();
        const int rowH = 110, width = 1000, label = 170;
        using var surface = Gfx.Surface(width + label, rowH * files.Length);
        var c = surface.Canvas;
        c.Clear(new SKColor(20, 20, 28));
        using var font = new SKFont(Gfx.Bold, 18);
        using var text = Gfx.Fill(SKColors.White);
        for (var r = 0; r < files.Length; r++)
        {
            var samples = Read(files[r]);
            var secs = samples.Length / 44100.0;
            c.DrawText(Path.GetFileNameWithoutExtension(files[r]), 8, r * rowH + 30, font, text);
            c.DrawText($"{secs:0.00} s", 8, r * rowH + 56, font, text);
            const int n = 2048;
            var cols = width;
            // Spreads the columns over the clip, so strips differ in time scale: 16 s gives a step
            // of 703 samples. A clip of 2205 samples gets the minimum of 1 and stops after 158
            // columns, when the frame would pass its end.
            var hop = Math.Max(1, (samples.Length - n) / cols);
            for (var x = 0; x < cols; x++)
            {
                var start = x * hop;
                if (start + n > samples.Length && samples.Length >= n) break;
                var buf = new Complex[n];
                for (var i = 0; i < n; i++)
                {
                    var s = start + i < samples.Length ? samples[start + i] : 0;
                    // The Hann window fades the frame to zero at both ends; without it the cut
                    // edges would smear energy over the bins.
                    buf[i] = s * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
                }
                Fft(buf);
                for (var y = 0; y < rowH - 6; y++)
                {
                    // Equal steps in y are equal frequency ratios, from 12 kHz at the top down
                    // towards 50 Hz. The highest bin used is 557, well inside the 1024 that are
                    // meaningful.
                    var f = 50 * Math.Pow(12000 / 50.0, 1 - y / (double)(rowH - 6));
                    var bin = (int)(f / 44100 * n);
                    // A full-scale sine peaks at n / 4 after the window, so it reads as 0 dB. -80
                    // dB and below maps to 0, and -40 dB to 127.
                    var mag = buf[bin].Magnitude / (n / 4.0);
                    var db = 20 * Math.Log10(mag + 1e-9);
                    var v = (byte)Math.Clamp((db + 80) / 80 * 255, 0, 255);
                    surface.Canvas.DrawPoint(label + x, r * rowH + 3 + y, new SKColor(v, (byte)(v * 0.8), (byte)(255 - v / 2)));
                }
            }
        }
        Gfx.SavePng(surface, output);
    }

    /// <summary>
    /// Skips a fixed 44-byte header and reads 16-bit mono samples, the layout that Sounds.Write
    /// produces.
    /// </summary>
    static float[] Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var count = (bytes.Length - 44) / 2;
        var s = new float[count];
        for (var i = 0; i < count; i++) s[i] = BitConverter.ToInt16(bytes, 44 + i * 2) / 32768f;
        return s;
    }

    /// <summary>
    /// In-place radix-2 transform, so the length must be a power of two. The first loop puts the
    /// input in bit-reversed order, which the butterflies below rely on.
    /// </summary>
    static void Fft(Complex[] a)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                Complex wn = 1;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wn;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wn *= w;
                }
            }
        }
    }
}
