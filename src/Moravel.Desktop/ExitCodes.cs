/*
 * Names the numbers DesktopLaunch.Start hands back through exitCode when it returns null, with Ok
 * after --help.
 */
namespace Moravel.Desktop;

/// <summary>The desktop program's exit codes, one per way a start can fail.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int ScreenshotFailed = 1;
    /// <summary>
    /// Also covers an unknown --point-type, found only after the folder, tiles, server and display
    /// checks.
    /// </summary>
    public const int Usage = 2;
    public const int NoWindow = 3;
    public const int FilesMissing = 4;
    public const int DataFolder = 5;
    public const int Tiles = 6;
    /// <summary>
    /// A silent service from the stored setting only logs a warning.
    /// </summary>
    public const int ServerUnreachable = 7;
    public const int DataFolderInUse = 8;

    /// <summary>
    /// Repeats the numbers by hand, so change it together with the constants.
    /// </summary>
    public const string Summary =
        """
        Exit codes: 0 done, 1 the screenshot could not be written, 2 bad command line, 3 no window (OpenGL missing),
        4 the game's files are incomplete, 5 the data folder cannot be written, 6 the --tiles map data cannot be used,
        7 the --server service does not answer, 8 another copy of the game is running on the same data folder.
        """;
}
