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
