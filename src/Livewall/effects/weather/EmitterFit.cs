using Livewall.Engine;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;

namespace Livewall.Effects;

/// <summary>
/// Keeps the box emitter of the particle system on its object as wide as the main camera's view plus a margin
/// on each side, so the emission rate falls where it is seen on a narrow phone screen as on a wide window.
/// Refits only when the screen changes size.
/// </summary>
public sealed class EmitterFit : Component
{
    /// <summary>World units added on each side, for particles the wind carries in from beyond the edges.</summary>
    public float margin = 0.1f;

    private ParticleSystem? mSystem;
    private int mWidth, mHeight;

    protected override void Start()
    {
        mSystem = GetComponent<ParticleSystem>();
        if (!Fit() || mSystem is null || !mSystem.Prewarm || !mSystem.IsPlaying) return;
        // The system prewarmed over the scene's box when it was enabled; fill the fitted one instead, so the
        // view is as full in its first second as later.
        mSystem.Simulate(mSystem.Duration, withChildren: false, restart: true);
    }

    protected override void Update()
    {
        if (Screen.Width != mWidth || Screen.Height != mHeight) Fit();
    }

    private bool Fit()
    {
        mWidth = Screen.Width;
        mHeight = Screen.Height;
        var cam = Camera.Main;
        if (mSystem is null || cam is null || !cam.Orthographic || mHeight <= 0) return false;
        float viewWidth = 2f * cam.OrthographicSize * mWidth / mHeight + 2f * MathF.Max(0f, margin);
        float scale = MathF.Abs(Transform.LossyScale.X);
        if (scale < 1e-6f || !float.IsFinite(viewWidth)) return false;
        var s = mSystem.ShapeScale;
        s.X = viewWidth / scale;
        mSystem.ShapeScale = s;
        return true;
    }
}
