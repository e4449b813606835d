using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Xml.Linq;

namespace Moravel.Bench.Desktop;

/// <summary>
/// The floor of the start-up figure: the smallest program of the game's MonoGame package, a window cleared to one colour
/// that says when its first frame was shown and closes, published the way the game is (for this platform with its own
/// runtime, compiled ahead of time together with it into one image). Built once per package version into the temporary folder.
/// </summary>
internal static class BareWindow
{
    /// <summary>The line the bare window writes once its first frame is shown.</summary>
    public const string FirstFrameLog = "[Bare] first frame shown";

    private const string Program = """
        using Microsoft.Xna.Framework;
        using Microsoft.Xna.Framework.Graphics;

        using var game = new Bare();
        game.Run();

        sealed class Bare : Game
        {
            private readonly GraphicsDeviceManager _graphics;
            private bool _shown;

            public Bare() => _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };

            protected override void Draw(GameTime gameTime)
            {
                GraphicsDevice.Clear(new Color(24, 28, 34));
                base.Draw(gameTime);
            }

            protected override void EndDraw()
            {
                base.EndDraw();
                if (_shown) return;
                _shown = true;
                System.Console.Error.WriteLine("[Bare] first frame shown");
                System.Console.Error.Flush();
                Exit();
            }
        }
        """;

    /// <summary>The published bare window (its program and arguments), or null when it cannot be built here.</summary>
    public static (string Program, string[] Arguments)? Publish(bool aheadOfTime)
    {
        var version = MonoGameVersion();
        if (version == null) return null;
        var rid = RuntimeInformation.RuntimeIdentifier;
        var root = Path.Combine(Path.GetTempPath(), $"moravel-bare-window-{version}-{(aheadOfTime ? rid + "-composite" : "build")}");
        var output = Path.Combine(root, "out");
        var exe = Path.Combine(output, OperatingSystem.IsWindows() ? "BareWindow.exe" : "BareWindow");
        if (File.Exists(exe)) return (exe, []);
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "BareWindow.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <ImplicitUsings>disable</ImplicitUsings>
                <Nullable>enable</Nullable>
                <ManagePackageVersionsCentrally>false</ManagePackageVersionsCentrally>
                {(aheadOfTime ? "<PublishReadyToRun>true</PublishReadyToRun><SelfContained>true</SelfContained><PublishReadyToRunComposite>true</PublishReadyToRunComposite>" : "")}
              </PropertyGroup>
              <ItemGroup>
                <PackageReference Include="MonoGame.Framework.DesktopGL" Version="{version}" />
              </ItemGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(root, "Program.cs"), Program);
        // Kept apart from the source tree's build settings.
        File.WriteAllText(Path.Combine(root, "Directory.Build.props"), "<Project />");
        File.WriteAllText(Path.Combine(root, "Directory.Packages.props"), "<Project />");
        string[] publish = aheadOfTime
            ? ["publish", "-c", "Release", "-r", rid, "-o", output, "--nologo"]
            : ["build", "-c", "Release", "-o", output, "--nologo"];
        var info = new ProcessStartInfo("dotnet", publish) { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        var log = process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode == 0 && File.Exists(exe)) return (exe, []);
        Console.WriteLine($"bare window: publishing failed ({process.ExitCode}): {log.Result.Split('\n').FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase))}");
        return null;
    }

    /// <summary>The MonoGame package version the source tree uses.</summary>
    private static string? MonoGameVersion()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Packages.props");
            if (!File.Exists(props)) continue;
            return XDocument.Load(props).Descendants("PackageVersion")
                .FirstOrDefault(e => (string?)e.Attribute("Include") == "MonoGame.Framework.DesktopGL")?.Attribute("Version")?.Value;
        }
        return null;
    }
}
