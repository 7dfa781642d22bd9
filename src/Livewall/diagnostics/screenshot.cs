using System.Globalization;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace DefaultNamespace;

/// <summary>
/// Development capture: the space key going down saves the screen at twice its size as "shot_" + game time +
/// ".png" in the data folder's screenshot folder (<see cref="ScreenCapture.Folder"/>), except while a text input
/// has the focus. <see cref="TakeAShot"/> triggers a capture when the scene is shown without playing.
/// </summary>
#pragma warning disable CS8981 // the scene files name the component "screenshot"
public sealed class screenshot : Component
#pragma warning restore CS8981
{
    public const int SuperSize = 2;

    public bool TakeAShot;

    private string mLastName = "";

    /// <summary>Full path of the last capture asked for ("" before the first).</summary>
    internal string LastPath { get; private set; } = "";

    protected override void Update()
    {
        bool trigger = Application.IsPlaying ? Input.GetKeyDown(Key.Space) && !Typing() : TakeAShot;
        if (!trigger) return;
        TakeAShot = false;
        string name = FileName(Time.GameTime, mLastName, n => File.Exists(ScreenCapture.ResolvePath(n)));
        mLastName = name;
        LastPath = ScreenCapture.ResolvePath(name);
        ScreenCapture.CaptureScreenshot(name, SuperSize);
    }

    // A space typed into a text field is text, not a request for a picture.
    private static bool Typing() => Livewall.Engine.Engine.Current.FindSystem<Livewall.Engine.UI.UISystem>()?.FocusedInput is not null;

    /// <summary>
    /// "shot_" + the game time in its shortest decimal form + ".png". A name already taken (the previous capture
    /// within one float step of game time, or a file left by an earlier run, whose clock started at 0 too) gets
    /// "_2", "_3", ... before ".png", so no capture overwrites another.
    /// </summary>
    internal static string FileName(float gameTime, string previous, Func<string, bool> exists)
    {
        string stem = "shot_" + gameTime.ToString(CultureInfo.InvariantCulture);
        string name = stem + ".png";
        for (int n = 2; (name == previous || exists(name)) && n < 10_000; n++)
            name = stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png";
        return name;
    }
}
