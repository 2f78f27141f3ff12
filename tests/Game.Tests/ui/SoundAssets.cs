using System.Diagnostics;
using System.Text;

namespace Corvanta.Game.Tests.ui;

/// <summary>
/// The generator of the game's placeholder sounds: short 16-bit mono WAV clips made from sine
/// notes with a soft envelope. The output is a pure function of the table below, so the shipped
/// files can be checked byte for byte (and rewritten with OMBREL_WRITE_SOUNDS=1).
/// </summary>
public static class SoundAssets
{
    private const int Rate = 22050;

    /// <summary>Shipped file (relative to Assets/Corvanta) and its notes as (frequency Hz, seconds).</summary>
    public static readonly (string Path, (float Hz, float Seconds)[] Notes)[] Clips =
    [
        ("GameAssets/Public/Game/Audio/click.wav", [(1200f, 0.05f)]),
        ("GameAssets/Public/Game/Audio/all_in_1.wav", [(523f, 0.08f), (659f, 0.08f), (784f, 0.12f)]),
        ("GameAssets/Public/Game/Audio/all_in_2.wav", [(587f, 0.08f), (740f, 0.08f), (880f, 0.12f)]),
        ("GameAssets/Public/Game/Audio/all_in_3.wav", [(659f, 0.08f), (831f, 0.08f), (988f, 0.12f)]),
        ("GameAssets/Public/Game/Audio/win_1.wav", [(392f, 0.1f), (523f, 0.1f), (659f, 0.1f), (784f, 0.2f)]),
        ("GameAssets/Public/Game/Audio/win_2.wav", [(440f, 0.1f), (554f, 0.1f), (659f, 0.1f), (880f, 0.2f)]),
        ("GameAssets/Public/Game/Audio/win_3.wav", [(494f, 0.1f), (622f, 0.1f), (740f, 0.1f), (988f, 0.2f)]),
        ("Music/bg_lobby.wav", [(262f, 0.5f), (330f, 0.5f), (392f, 0.5f), (330f, 0.5f)]),
        ("Music/bg_fish.wav", [(220f, 0.5f), (262f, 0.5f), (330f, 0.5f), (262f, 0.5f)]),
    ];

    /// <summary>
    /// Shipped MP3 clips (relative to Assets/Corvanta): rendered like the WAV clips, then encoded by the
    /// system's <c>lame</c> (apt package "lame"). Encoder builds differ in their bytes, so the shipped files are
    /// checked by their MPEG frames and length instead.
    /// </summary>
    public static readonly (string Path, (float Hz, float Seconds)[] Notes)[] Mp3Clips =
    [
        // The cannon's shot: a short bright zap falling in pitch.
        ("GameAssets/Fish/Sound/sound_hit04.mp3", [(1480f, 0.03f), (1100f, 0.03f), (740f, 0.06f)]),
        // A net or explosion landing: a low double thud.
        ("GameAssets/Fish/Sound/sound_hit02.mp3", [(196f, 0.07f), (131f, 0.11f)]),

        // A button of the game's views: one short tick.
        ("GameAssets/Public/Game/Audio/sound_slot.mp3", [(1318f, 0.04f)]),

        // A reward flight leaving the capture point: a quick rising chime.
        ("GameAssets/Fish/Sound/sound_coins_prize.mp3", [(988f, 0.05f), (1319f, 0.05f), (1760f, 0.08f)]),

        // One reward sprite landing on its seat: a small bright ping.
        ("GameAssets/Public/Game/Audio/sfx_fever_apply.mp3", [(2093f, 0.04f), (1568f, 0.05f)]),

        // The win banners' count-up: a quick rising roll of notes, like reels spinning up.
        ("GameAssets/Public/Game/Audio/sfx_slot_rolling.mp3", [(523f, 0.06f), (587f, 0.06f), (659f, 0.06f), (698f, 0.06f), (784f, 0.06f), (880f, 0.06f), (988f, 0.06f), (1047f, 0.16f)]),
    ];

    /// <summary>The sample rate of every clip.</summary>
    public static int SampleRate => Rate;

    /// <summary>Seconds of audio in a clip's notes (as rendered: whole samples per note).</summary>
    public static double Seconds((float Hz, float Seconds)[] notes) => notes.Sum(n => (int)(n.Seconds * Rate)) / (double)Rate;

    /// <summary>Encodes WAV bytes to MP3 with <c>lame</c> (mono, 48 kbit/s, no ID3 tag).</summary>
    public static byte[] EncodeMp3(byte[] wav)
    {
        string dir = Directory.CreateTempSubdirectory("ombrel-mp3").FullName;
        try
        {
            string input = Path.Combine(dir, "in.wav");
            string output = Path.Combine(dir, "out.mp3");
            File.WriteAllBytes(input, wav);
            var start = new ProcessStartInfo("lame") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { "--quiet", "-m", "m", "-b", "48", "--noreplaygain", input, output })
            {
                start.ArgumentList.Add(arg);
            }

            using var lame = Process.Start(start) ?? throw new InvalidOperationException("lame did not start");
            string err = lame.StandardError.ReadToEnd();
            if (!lame.WaitForExit(TimeSpan.FromSeconds(60)) || lame.ExitCode != 0)
            {
                throw new InvalidOperationException("lame failed: " + err);
            }

            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The MPEG audio frames of a file: version (1, 2 or 2.5), layer, sample rate, channels and frame count.</summary>
    public static (double Version, int Layer, int Rate, int Channels, int Frames, int SamplesPerFrame) ReadMpeg(byte[] bytes)
    {
        int at = 0;
        if (bytes.Length > 10 && bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3')
        {
            at = 10 + ((bytes[6] & 0x7f) << 21 | (bytes[7] & 0x7f) << 14 | (bytes[8] & 0x7f) << 7 | (bytes[9] & 0x7f));
        }

        int[] bitratesV1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        int[] bitratesV2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
        int[] ratesV1 = [44100, 48000, 32000];
        (double Version, int Layer, int Rate, int Channels, int Frames, int SamplesPerFrame) first = default;
        int frames = 0;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xff || (bytes[at + 1] & 0xe0) != 0xe0)
            {
                throw new InvalidDataException($"no MPEG frame sync at byte {at}");
            }

            int versionBits = (bytes[at + 1] >> 3) & 3;
            int layerBits = (bytes[at + 1] >> 1) & 3;
            int bitrateIndex = bytes[at + 2] >> 4;
            int rateIndex = (bytes[at + 2] >> 2) & 3;
            int padding = (bytes[at + 2] >> 1) & 1;
            int mode = bytes[at + 3] >> 6;
            if (versionBits == 1 || layerBits != 1 || bitrateIndex is 0 or 15 || rateIndex == 3)
            {
                throw new InvalidDataException($"not a layer III frame at byte {at}");
            }

            double version = versionBits switch { 3 => 1, 2 => 2, _ => 2.5 };
            int rate = ratesV1[rateIndex] / (version == 1 ? 1 : version == 2 ? 2 : 4);
            int kbps = (version == 1 ? bitratesV1 : bitratesV2)[bitrateIndex];
            int samples = version == 1 ? 1152 : 576;
            int length = (samples / 8 * kbps * 1000 / rate) + padding;
            if (frames == 0)
            {
                first = (version, 3, rate, mode == 3 ? 1 : 2, 0, samples);
            }
            else if (rate != first.Rate || (mode == 3 ? 1 : 2) != first.Channels)
            {
                throw new InvalidDataException($"frame {frames} changes format");
            }

            frames++;
            at += length;
        }

        if (at != bytes.Length && !(bytes.Length - at == 128 && bytes[at] == 'T'))
        {
            throw new InvalidDataException("trailing bytes after the last frame");
        }

        return first with { Frames = frames };
    }

    /// <summary>The WAV bytes of one clip.</summary>
    public static byte[] Render((float Hz, float Seconds)[] notes)
    {
        var samples = new List<short>();
        foreach (var (hz, seconds) in notes)
        {
            int n = (int)(seconds * Rate);
            for (int i = 0; i < n; i++)
            {
                float env = MathF.Min(1f, MathF.Min(i / (0.005f * Rate), (n - i) / (0.02f * Rate)));
                float v = MathF.Sin(2f * MathF.PI * hz * i / Rate) * env * 0.4f;
                samples.Add((short)MathF.Round(v * short.MaxValue));
            }
        }

        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int data = samples.Count * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var s in samples)
        {
            w.Write(s);
        }

        w.Flush();
        return ms.ToArray();
    }
}

public sealed class SoundAssetsTests
{
    [Fact]
    public void ShippedSoundsAreExactlyWhatTheGeneratorMakes()
    {
        string root = RepoAssets();
        bool write = Environment.GetEnvironmentVariable("OMBREL_WRITE_SOUNDS") == "1";
        foreach (var (path, notes) in SoundAssets.Clips)
        {
            var bytes = SoundAssets.Render(notes);
            var file = Path.Combine(root, path);
            if (write)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }

            Assert.True(File.Exists(file), path);
            Assert.Equal(bytes, File.ReadAllBytes(file));
        }
    }

    [Fact]
    public void ShippedMp3ClipsAreWholeMonoLayerThreeStreamsOfTheirClipsLength()
    {
        string root = RepoAssets();
        bool write = Environment.GetEnvironmentVariable("OMBREL_WRITE_SOUNDS") == "1";
        foreach (var (path, notes) in SoundAssets.Mp3Clips)
        {
            var file = Path.Combine(root, path);
            if (write)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, SoundAssets.EncodeMp3(SoundAssets.Render(notes)));
            }

            Assert.True(File.Exists(file), path);
            var mpeg = SoundAssets.ReadMpeg(File.ReadAllBytes(file));
            Assert.Equal(3, mpeg.Layer);
            Assert.Equal(SoundAssets.SampleRate, mpeg.Rate);
            Assert.Equal(1, mpeg.Channels);

            // The first frame is the encoder's information frame; the encoder's delay and the last frame's
            // padding add at most a few frames beyond the clip.
            double seconds = (mpeg.Frames - 1) * mpeg.SamplesPerFrame / (double)mpeg.Rate;
            double expected = SoundAssets.Seconds(notes);
            Assert.InRange(seconds, expected, expected + (3.0 * mpeg.SamplesPerFrame / mpeg.Rate));
        }
    }

    [Fact]
    public void TheMpegReaderRefusesWhatIsNotALayerThreeStream()
    {
        Assert.Throws<InvalidDataException>(() => SoundAssets.ReadMpeg(SoundAssets.Render([(440f, 0.05f)])));
        // A layer II header (bits 01 -> 10) is refused even with a valid sync.
        Assert.Throws<InvalidDataException>(() => SoundAssets.ReadMpeg([0xff, 0xfd, 0x90, 0xc4, 0, 0, 0, 0]));
    }

    private static string RepoAssets([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir!.FullName, "Assets", "Corvanta");
    }
}
