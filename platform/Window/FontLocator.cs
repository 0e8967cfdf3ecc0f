using System.Diagnostics;

namespace Platform.Window;

/// <summary>A font face on disk: the file and the face's index inside it.</summary>
public sealed record FontFace(string File, int Index, string Family);

/// <summary>Finds a font face with Chinese glyphs through fontconfig's command-line tools.</summary>
public static class FontLocator
{
    /// <summary>The best installed face for <paramref name="family"/> that covers Chinese, or null when none is found.</summary>
    public static FontFace? FindChineseFace(string family)
    {
        string? listing = RunFcList();
        if (listing == null) return null;
        return Choose(listing, family);
    }

    /// <summary>
    /// Picks from fc-list lines "file|index|family|style": the wanted family in a regular style first, then any
    /// regular sans face, then any regular face, then anything.
    /// </summary>
    public static FontFace? Choose(string listing, string family)
    {
        var faces = new List<(FontFace Face, string Style)>();
        foreach (string line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = line.Split('|');
            if (parts.Length < 4 || !int.TryParse(parts[1], out int index) || !File.Exists(parts[0])) continue;
            faces.Add((new FontFace(parts[0], index, parts[2]), parts[3]));
        }
        static bool Regular(string style) => style.Split(',').Any(s => s.Trim() == "Regular");
        return faces.OrderBy(f => Rank(f.Face.Family, f.Style)).Select(f => f.Face).FirstOrDefault();

        int Rank(string names, string style)
        {
            bool wanted = names.Split(',').Any(n => n.Trim().Equals(family, StringComparison.OrdinalIgnoreCase));
            bool sans = names.Contains("Sans", StringComparison.OrdinalIgnoreCase) && !names.Contains("Mono", StringComparison.OrdinalIgnoreCase);
            bool regular = Regular(style);
            return wanted && regular ? 0 : wanted ? 1 : sans && regular ? 2 : regular ? 3 : 4;
        }
    }

    private static string? RunFcList()
    {
        try
        {
            var start = new ProcessStartInfo("fc-list")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(":lang=zh-cn");
            start.ArgumentList.Add("--format");
            start.ArgumentList.Add("%{file}|%{index}|%{family}|%{style}\\n");
            using var process = Process.Start(start);
            if (process == null) return null;
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(10_000);
            return process.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // fontconfig is not installed
        }
    }
}
