using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Livewall.Host;

/// <summary>Where the wallpaper is shown: the host's settings preview, the desktop (home) or the lock screen.</summary>
public enum ScreenMode
{
    Preview,
    Home,
    Lock,
}

/// <summary>The desktop host's own configuration, kept as JSON in the data folder.</summary>
public sealed class HostState
{
    public const string FileName = "host-state.json";

    [JsonPropertyName("bundlePath")] public string BundlePath { get; set; } = "";
    [JsonPropertyName("scene")] public string Scene { get; set; } = "";
    [JsonPropertyName("mode")] public string Mode { get; set; } = "home";
    [JsonPropertyName("frameRate")] public int FrameRate { get; set; } = 60;
    [JsonPropertyName("debug")] public bool Debug { get; set; }
    [JsonPropertyName("showAdjust")] public bool ShowAdjust { get; set; } = true;
    [JsonPropertyName("asyncLoadScene")] public bool AsyncLoadScene { get; set; }
    [JsonPropertyName("loadDelay")] public float LoadDelay { get; set; }
    [JsonPropertyName("themeButton")] public string ThemeButton { get; set; } = "";
    [JsonPropertyName("showThemeButton")] public bool ShowThemeButton { get; set; } = true;
    /// <summary>Theme button size in pixels; below 0: 160 on a 1080-wide screen, scaled to the window's width.</summary>
    [JsonPropertyName("buttonWidth")] public int ButtonWidth { get; set; } = -1;

    /// <summary>Like <see cref="ButtonWidth"/>.</summary>
    [JsonPropertyName("buttonHeight")] public int ButtonHeight { get; set; } = -1;

    /// <summary>Pixels from the top of the screen to the theme button; below 0: 0.68 of the screen height.</summary>
    [JsonPropertyName("buttonTopPadding")] public int ButtonTopPadding { get; set; } = -1;

    /// <summary>Pixels from the left of the screen to the theme button; below 0: 0.8 of the screen width.</summary>
    [JsonPropertyName("buttonLeftPadding")] public int ButtonLeftPadding { get; set; } = -1;

    /// <summary>Where the debug log records go when the debug flag is on ("address:port", IPv4).</summary>
    [JsonPropertyName("debugDestination")] public string DebugDestination { get; set; } = "127.0.0.1:9621";

    /// <summary>The development server the development scene downloads bundles from ("http://host:port").</summary>
    [JsonPropertyName("devServer")] public string DevServer { get; set; } = DefaultNamespace.CommonUI.DefaultServer;

    /// <summary>The picture picker asks the desktop's file chooser (XDG portal) first; false: always the one in the window.</summary>
    [JsonPropertyName("usePortal")] public bool UsePortal { get; set; } = true;

    /// <summary>
    /// The apps configuration of older state files, shared by both launchers: used by a launcher that has no choice
    /// of its own yet, unless it lists no apps (the former default). New choices go to the two fields below.
    /// </summary>
    [JsonPropertyName("appsConfig")] public string AppsConfig { get; set; } = "";

    /// <summary>The 2D launcher's apps configuration as the app dialog answered it; null until the user has chosen.</summary>
    [JsonPropertyName("appsConfig2d")] public string? AppsConfig2d { get; set; }

    /// <summary>The 3D launcher's, like <see cref="AppsConfig2d"/>.</summary>
    [JsonPropertyName("appsConfig3d")] public string? AppsConfig3d { get; set; }

    /// <summary>Play as the desktop's background (X11) instead of in a window, in home mode.</summary>
    [JsonPropertyName("desktopBackground")] public bool DesktopBackground { get; set; }

    /// <summary>The monitor the desktop background covers; below 0: the primary one.</summary>
    [JsonPropertyName("monitor")] public int Monitor { get; set; } = -1;

    /// <summary>Frames per second on battery, never above the frame rate; 0: the same as on mains.</summary>
    [JsonPropertyName("batteryFrameRate")] public int BatteryFrameRate { get; set; } = 30;

    /// <summary>On battery the wallpaper stops, as when it cannot be seen.</summary>
    [JsonPropertyName("pauseOnBattery")] public bool PauseOnBattery { get; set; }

    /// <summary>
    /// On a software rasteriser, the scale soft wallpapers (those whose camera allows it, such as the fluid) are drawn
    /// at and stretched to the window; 0.25 to 1, 1 for full size. A real GPU always draws at full size.
    /// </summary>
    [JsonPropertyName("softwareRenderScale")] public float SoftwareRenderScale { get; set; } = 0.5f;

    /// <summary>Threads of Mesa's software rasteriser (0: the player's choice; LP_NUM_THREADS, when set, wins).</summary>
    [JsonPropertyName("rasteriserThreads")] public int RasteriserThreads { get; set; }

    /// <summary>The last colour the colour dialog answered, per wallpaper scene; where the dialog opens next time.</summary>
    [JsonPropertyName("lastColours")] public Dictionary<string, string>? LastColours { get; set; }

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        // A local file, never a web page: the apps configurations stay readable ("\"apps\"", not "\u0022apps\u0022").
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public static bool TryParseMode(string? text, out ScreenMode mode)
    {
        // The stored names as they are written: asked every frame, so no new strings for them.
        switch (text)
        {
            case "preview": mode = ScreenMode.Preview; return true;
            case "home": mode = ScreenMode.Home; return true;
            case "lock": mode = ScreenMode.Lock; return true;
        }
        switch (text?.Trim().ToLowerInvariant())
        {
            case "preview": mode = ScreenMode.Preview; return true;
            case "home": mode = ScreenMode.Home; return true;
            case "lock": mode = ScreenMode.Lock; return true;
            default: mode = ScreenMode.Home; return false;
        }
    }

    public static string ModeName(ScreenMode mode) => mode switch
    {
        ScreenMode.Preview => "preview",
        ScreenMode.Lock => "lock",
        _ => "home",
    };

    /// <summary>An IPv4 "address:port"; false for anything else.</summary>
    public static bool TryParseDestination(string? text, out IPEndPoint endPoint)
    {
        endPoint = null!;
        if (string.IsNullOrWhiteSpace(text) || !IPEndPoint.TryParse(text.Trim(), out var ep)) return false;
        if (ep.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork || ep.Port == 0) return false;
        endPoint = ep;
        return true;
    }

    /// <summary>What is wrong with the values, or null when they can be used.</summary>
    public string? Problem()
    {
        if (BundlePath is null || Scene is null || ThemeButton is null || AppsConfig is null || DebugDestination is null || DevServer is null) return "a text value is null";
        if (!TryParseMode(Mode, out _)) return $"unknown mode \"{Mode}\"";
        if (ButtonWidth < -1 || ButtonHeight < -1) return "a button size below -1 (auto)";
        if (float.IsNaN(LoadDelay) || float.IsInfinity(LoadDelay)) return "load delay is not a number";
        if (!TryParseDestination(DebugDestination, out _)) return $"debug destination \"{DebugDestination}\" is not an IPv4 address:port";
        if (!DefaultNamespace.CommonUI.TryParseServer(DevServer, out _)) return $"development server \"{DevServer}\" is not an http://host:port address";
        if (BatteryFrameRate is < 0 or > 1000) return $"battery frame rate {BatteryFrameRate} is not 0 to 1000";
        if (!(SoftwareRenderScale >= Engine.Rendering.RenderScaling.MinScale && SoftwareRenderScale <= 1f))
            return $"software render scale {SoftwareRenderScale} is not {Engine.Rendering.RenderScaling.MinScale} to 1";
        if (RasteriserThreads is < 0 or > 64) return $"rasteriser threads {RasteriserThreads} is not 0 to 64";
        return null;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>
    /// Reads the state file. Missing: defaults. Unreadable: defaults and the reason in <paramref name="problem"/>.
    /// A file that parses as JSON but has fields that do not read (a wrong type, a bad value) keeps every field that
    /// does; the others take their defaults and <paramref name="problem"/> names them.
    /// </summary>
    public static HostState Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return new HostState();
        string text;
        try { text = Livewall.Engine.Util.RegularFile.ReadAllText(path, 1 << 20); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = ex.Message;
            return new HostState();
        }
        try
        {
            var state = JsonSerializer.Deserialize<HostState>(text, Options) ?? throw new InvalidDataException("the file holds null");
            problem = state.Problem();
            if (problem is null) return state;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or NotSupportedException)
        {
            problem = ex.Message;
        }
        return Salvage(text, ref problem);
    }

    // Field by field onto the defaults: a field is kept when the state with it still reads and still passes the checks.
    private static HostState Salvage(string text, ref string? problem)
    {
        JsonObject? file;
        try { file = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject; }
        catch (JsonException) { return new HostState(); }
        if (file is null) return new HostState();

        var state = new HostState();
        var bad = new List<string>();
        foreach (var (name, value) in file)
        {
            var trial = JsonNode.Parse(state.ToJson())!.AsObject();
            trial[name] = value?.DeepClone();
            try
            {
                var candidate = trial.Deserialize<HostState>(Options);
                if (candidate is not null && candidate.Problem() is null)
                {
                    state = candidate;
                    continue;
                }
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException) { }
            bad.Add(name);
        }
        if (bad.Count > 0) problem = "these fields do not read and take their defaults: " + string.Join(", ", bad);
        return state;
    }

    /// <summary>Writes the file through a temporary one, so a crash never leaves half a file.</summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Livewall.Engine.Util.RegularFile.WriteReplacing(path, System.Text.Encoding.UTF8.GetBytes(ToJson()));
    }

    public HostState Clone()
    {
        var c = (HostState)MemberwiseClone();
        if (LastColours is not null) c.LastColours = new Dictionary<string, string>(LastColours, StringComparer.Ordinal);
        return c;
    }
}

/// <summary>Values the command line sets for one run; they are never written to the state file.</summary>
public sealed class HostOverrides
{
    public string? BundlePath { get; init; }
    public string? Scene { get; init; }
    public ScreenMode? Mode { get; init; }
    public bool? Debug { get; init; }
    public string? DebugDestination { get; init; }
}
