using System.Reflection;
using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>
/// Commands that answer and exit before anything else starts: the version, the icons the release
/// script puts beside the program, and the colour-blind copies of a screenshot. None touches the data
/// directory.
/// </summary>
internal static class ReleaseTools
{
    public static readonly int[] IconSizes = [64, 128, 256];

    public static string Version =>
        typeof(ReleaseTools).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The exit code when the command line is one of these commands, else null.</summary>
    public static int? Handle(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count == 1 && args[0] == "--version")
        {
            stdout.WriteLine($"emberhold {Version}");
            return Program.ExitOk;
        }
        if (args.Count > 0 && args[0] == "--colour-vision") return ColourVisionCopies(args, stdout, stderr);
        string? dir = null;
        if (args.Count == 2 && args[0] == "--write-icons") dir = args[1];
        else if (args.Count == 1 && args[0].StartsWith("--write-icons=", StringComparison.Ordinal)) dir = args[0]["--write-icons=".Length..];
        else if (args.Count > 0 && args[0] is "--version" or "--write-icons")
        {
            stderr.WriteLine($"emberhold: {args[0]} stands alone on the command line");
            return Program.ExitUsage;
        }
        if (dir is null) return null;
        if (dir.Length == 0 || !Directory.Exists(dir))
        {
            stderr.WriteLine($"emberhold: --write-icons needs an existing folder, not '{dir}'");
            return Program.ExitUsage;
        }
        try
        {
            foreach (int size in IconSizes)
                File.WriteAllBytes(Path.Combine(dir, $"emberhold-{size}.png"), PngFile.Encode(Art.AppIcon(size)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"emberhold: cannot write the icons into {dir}: {e.Message}");
            return Program.ExitFailure;
        }
        return Program.ExitOk;
    }

    /// <summary>
    /// --colour-vision FILE.png: writes FILE.deuteranopia.png and FILE.protanopia.png beside it, the
    /// picture as a red–green colour-blind player sees it.
    /// </summary>
    private static int ColourVisionCopies(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count != 2)
        {
            stderr.WriteLine("emberhold: --colour-vision takes one PNG file and stands alone on the command line");
            return Program.ExitUsage;
        }
        string path = args[1];
        try
        {
            (byte[] rgba, int w, int h) = PngRead.Decode(File.ReadAllBytes(path));
            string stem = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileNameWithoutExtension(path));
            foreach (ColourVision.Kind kind in Enum.GetValues<ColourVision.Kind>())
            {
                string to = $"{stem}.{kind.ToString().ToLowerInvariant()}.png";
                File.WriteAllBytes(to, PngFile.Encode(ColourVision.Simulate(rgba, kind), w, h, quick: true));
                stdout.WriteLine(to);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            stderr.WriteLine($"emberhold: cannot make the colour-vision copies of {path}: {e.Message}");
            return Program.ExitFailure;
        }
        return Program.ExitOk;
    }
}
