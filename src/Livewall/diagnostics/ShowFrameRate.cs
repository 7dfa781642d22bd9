using System.Globalization;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace DefaultNamespace;

/// <summary>
/// Development overlay: draws "FPS: " and the frame rate measured on real time, and as a side effect makes the
/// 2D gravity follow the accelerometer (reading in g times 10) every frame.
/// </summary>
public sealed class ShowFrameRate : Component
{
    // Real time is kept in double: a float of seconds since start-up is too coarse for one frame after a day.
    private double m_LastUpdateShowTime;
    private float m_UpdateShowDeltaTime = 0.01f;
    private int m_FrameUpdate;
    private float m_FPS;

    // The label's text per whole rate, made once each, so a steady frame builds no string.
    private static readonly string?[] Texts = new string?[1000];

    /// <summary>The last measured rate.</summary>
    internal float Fps => m_FPS;

    protected override void Start() => m_LastUpdateShowTime = RealTime;

    protected override void Update()
    {
        var acc = Input.Acceleration;
        Physics2D.Gravity = new Vector2(acc.X * 10f, acc.Y * 10f);
        m_FrameUpdate++;
        double now = RealTime;
        double elapsed = now - m_LastUpdateShowTime;
        if (elapsed >= m_UpdateShowDeltaTime)
        {
            m_FPS = (float)(m_FrameUpdate / elapsed);
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
        }
    }

    protected override void OnGUI() =>
        Gui.Label(new Rect(Screen.Width / 2, 100, 300, 300), LabelText(m_FPS), 40, new Color(0, 0, 1, 1));

    /// <summary>"FPS: " and the rate truncated to an integer.</summary>
    internal static string LabelText(float fps)
    {
        // The saturating cast keeps NaN and huge rates from indexing anything.
        int whole = float.IsNaN(fps) ? 0 : (int)fps;
        if ((uint)whole < (uint)Texts.Length) return Texts[whole] ??= "FPS: " + whole.ToString(CultureInfo.InvariantCulture);
        return "FPS: " + whole.ToString(CultureInfo.InvariantCulture);
    }

    private static double RealTime => Livewall.Engine.Engine.Current.Clock.RealtimeSinceStartup;
}
