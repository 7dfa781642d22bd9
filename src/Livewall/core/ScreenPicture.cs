using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Common;

/// <summary>
/// What the main camera sees of some layers, drawn by a second camera of its own into a picture of the screen's size
/// only in the frames its owner asks for, and copied in by the main camera in place of its clear (a same-size copy
/// costs a software rasteriser far less than drawing those layers again). For the parts of a wallpaper that cover
/// the screen and seldom change; what counts as a change is the owner's (see <see cref="PictureKey"/>).
/// </summary>
internal sealed class ScreenPicture
{
    private readonly Camera mMain;
    private readonly Camera mCamera;
    private readonly int mLayers;
    private readonly string mName;
    private readonly bool mChild;
    private bool mShown;

    /// <summary>
    /// The camera draws <paramref name="layers"/> (a mask), which the main camera leaves out while the picture is
    /// shown. It sees from where <paramref name="main"/> is: as a child of it, or (<paramref name="child"/> false)
    /// placed there when it draws, which gives it the very same view and so the same pixels where two surfaces meet.
    /// </summary>
    public ScreenPicture(Camera main, int layers, string name, bool child)
    {
        mMain = main;
        mLayers = layers;
        mName = name;
        mChild = child;
        var go = new GameObject(name + " camera", main.GameObject.Scene);
        if (child) go.Transform.SetParent(main.Transform, false);
        mCamera = go.AddComponent<Camera>();
        mCamera.IsMain = false;
        mCamera.CullingMask = layers;
        mCamera.Enabled = false;
        Show(true);
    }

    public RenderTexture? Texture { get; private set; }

    /// <summary>Frames in which the picture was drawn.</summary>
    public int Draws { get; private set; }

    /// <summary>Gives the picture <paramref name="w"/> × <paramref name="h"/> pixels; true when it was made anew, so it has to be drawn.</summary>
    public bool Fit(int w, int h)
    {
        if (Texture is not null && Texture && Texture.Width == w && Texture.Height == h) return false;
        if (Texture is not null) EngineObject.Destroy(Texture);
        Texture = new RenderTexture(w, h, 24, RenderTextureFormat.Rgba8) { Name = mName };
        mCamera.TargetTexture = Texture;
        if (mShown) mMain.BackgroundTexture = Texture;
        return true;
    }

    /// <summary>Draws the picture in this frame, from the main camera's view as it is now, or leaves it as it is.</summary>
    public void Draw(bool draw)
    {
        if (draw)
        {
            var cam = mCamera;
            if (!mChild)
            {
                cam.Transform.Position = mMain.Transform.Position;
                cam.Transform.Rotation = mMain.Transform.Rotation;
            }
            cam.FieldOfView = mMain.FieldOfView;
            cam.Orthographic = mMain.Orthographic;
            cam.OrthographicSize = mMain.OrthographicSize;
            cam.NearClipPlane = mMain.NearClipPlane;
            cam.FarClipPlane = mMain.FarClipPlane;
            cam.BackgroundColor = mMain.BackgroundColor;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            // Before the main camera, which copies it in the same frame.
            cam.Depth = mMain.Depth - 1f;
            Draws++;
        }
        if (mCamera.Enabled != draw) mCamera.Enabled = draw;
    }

    /// <summary>Shown, the main camera copies the picture in and leaves its layers out; else it draws them itself again.</summary>
    public void Show(bool shown)
    {
        mShown = shown;
        if (!mMain) return;
        if (shown)
        {
            mMain.CullingMask &= ~mLayers;
            if (Texture is not null) mMain.BackgroundTexture = Texture;
        }
        else
        {
            mMain.CullingMask |= mLayers;
            if (Texture is not null && ReferenceEquals(mMain.BackgroundTexture, Texture)) mMain.BackgroundTexture = null;
            if (mCamera) mCamera.Enabled = false;
        }
    }

    /// <summary>Gives the main camera back its layers and clear, and lets the picture go.</summary>
    public void Release()
    {
        Show(false);
        if (Texture is not null) EngineObject.Destroy(Texture);
        Texture = null;
    }
}

/// <summary>
/// Everything a picture was drawn from, as numbers and references, against the same gathered for this frame: the
/// owner puts this frame's values in (<see cref="Begin"/>, then the Put calls in a fixed order), asks whether they
/// differ from the drawn ones, and keeps them when it draws the picture again.
/// </summary>
internal sealed class PictureKey
{
    private float[] mDrawn = new float[64], mNow = new float[64];
    private object?[] mDrawnRefs = new object?[8], mNowRefs = new object?[8];
    private int mDrawnCount = -1, mDrawnRefCount, mCount, mRefCount;

    public void Begin()
    {
        mCount = 0;
        mRefCount = 0;
    }

    public void Put(float v)
    {
        if (mCount == mNow.Length)
        {
            Array.Resize(ref mNow, mNow.Length * 2);
            Array.Resize(ref mDrawn, mNow.Length);
        }
        mNow[mCount++] = v;
    }

    public void Put(float a, float b, float c, float d)
    {
        Put(a); Put(b); Put(c); Put(d);
    }

    public void Put(Color c) => Put(c.R, c.G, c.B, c.A);

    public void Put(in Matrix4x4 m)
    {
        Put(m.M11, m.M12, m.M13, m.M14);
        Put(m.M21, m.M22, m.M23, m.M24);
        Put(m.M31, m.M32, m.M33, m.M34);
        Put(m.M41, m.M42, m.M43, m.M44);
    }

    /// <summary>An object whose contents the picture shows: another one (or none) is a change.</summary>
    public void PutRef(object? o)
    {
        if (mRefCount == mNowRefs.Length)
        {
            Array.Resize(ref mNowRefs, mNowRefs.Length * 2);
            Array.Resize(ref mDrawnRefs, mNowRefs.Length);
        }
        mNowRefs[mRefCount++] = o;
    }

    /// <summary>This frame's values differ from the drawn ones: in number, in a reference, or a value by more than <paramref name="tolerance"/> (a value that is not a number always differs).</summary>
    public bool Differs(float tolerance)
    {
        if (mCount != mDrawnCount || mRefCount != mDrawnRefCount) return true;
        for (int i = 0; i < mRefCount; i++)
            if (!ReferenceEquals(mNowRefs[i], mDrawnRefs[i])) return true;
        for (int i = 0; i < mCount; i++)
            if (!(MathF.Abs(mNow[i] - mDrawn[i]) <= tolerance)) return true;
        return false;
    }

    /// <summary>This frame's values become the drawn ones.</summary>
    public void Keep()
    {
        (mDrawn, mNow) = (mNow, mDrawn);
        (mDrawnRefs, mNowRefs) = (mNowRefs, mDrawnRefs);
        mDrawnCount = mCount;
        mDrawnRefCount = mRefCount;
        Array.Clear(mNowRefs);
    }

    /// <summary>The next comparison differs whatever it finds (the picture may be stale).</summary>
    public void Forget() => mDrawnCount = -1;
}
