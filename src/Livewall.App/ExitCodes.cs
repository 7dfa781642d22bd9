namespace Livewall.App;

/// <summary>The player's exit codes (listed in the README and in --help).</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Unexpected = 1;
    public const int Usage = 2;
    public const int StartupFailure = 3;
    public const int BadFile = 4;
    public const int ScreenshotFailed = 5;
}
