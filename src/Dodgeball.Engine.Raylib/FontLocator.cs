using System.Diagnostics;

namespace Dodgeball.Engine.Raylib;

/// <summary>Finds a TrueType font through fontconfig, and lists the characters to load from it.</summary>
internal static class FontLocator
{
    public static string? FindSansSerif()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", "-f %{file} sans-serif:bold")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null)
                return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Printable ASCII, Latin-1 (French accents) and a few signs the game shows.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
            list.Add(c);
        for (var c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange(new[] { 0x152, 0x153, 0x178, 0x2019, 0x2026, 0x20AC, 0x2022, 0x2014, 0x2013, 0x201C, 0x201D, 0x2665, 0x2605 });
        return list.ToArray();
    }
}
