using System.Globalization;
using System.Numerics;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Common;

/// <summary>
/// One flat app icon of the 2D launcher: sized so that <see cref="HorizontalCount"/> icons fill the screen's
/// width, showing its app's picture, dragged and thrown with the finger, and opening the app on a tap. Its 2D body
/// is static while held or parked in a grid slot and dynamic otherwise, so tilt gravity and the other icons move it.
/// </summary>
public class Icon2d : Component
{
    /// <summary>Most columns the icon size is computed for; beyond this the margins leave no room for an icon.</summary>
    public const int MaxHorizontalCount = 100;

    /// <summary>Number of icon columns; shared by all icons and kept across scenes until a reload writes it.</summary>
    public static int HorizontalCount = 6;

    /// <summary>Whether a tap opens the app; shared and kept across scenes like <see cref="HorizontalCount"/>.</summary>
    public static bool ClickOpenApplication = true;

    public float leftMargin = 10f;
    public float rightMargin = 10f;
    public float mHorizontalMargin = 10f;
    public float mVerticalMargin = 10f;

    private bool mDowned;
    private Vector3 mLastPoint;
    private Vector3 mVelocity;
    private Vector3 mDownPosition;
    private Vector3 mDownObjectPosition;
    private float mDownTime;
    private Vector3 mDownScreenPoint;

    public float mInertiaSpeed = 2f;
    public float mSmoothTime = 2f;

    private float mCurrentSmoothTime;
    private bool mInertia;
    private int mLocation = -1;
    private float mXOffset;
    private float mYOffset;
    private Vector2 mStart;
    private AppInfo? mAppInfo;
    private SpriteRenderer? mSpriteRenderer;
    private Rigidbody2D? mBody;

    internal AppInfo? AppInfo => mAppInfo;

    internal Vector3 Velocity => mVelocity;

    internal int Location => mLocation;

    internal Vector2 GridStart => mStart;

    internal Vector2 GridOffset => new(mXOffset, mYOffset);

    /// <summary>The column count the icons are laid out with: never below one, so a large "size" cannot divide by zero or flip them.</summary>
    internal static int Columns => Math.Clamp(HorizontalCount, 1, MaxHorizontalCount);

    public void SetAppInfo(AppInfo? info)
    {
        mAppInfo = info;
        if (mSpriteRenderer && info is not null) mSpriteRenderer!.Sprite = info.sprite;
    }

    /// <summary>Parks the icon in grid slot <paramref name="index"/> (−1: free again).</summary>
    public void SetSortIndex(int index)
    {
        mLocation = index;
        Log.Info("排序 " + index.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Start()
    {
        mBody = GetComponent<Rigidbody2D>();
        InitPosition();
        mSpriteRenderer = GetComponent<SpriteRenderer>();
        if (mAppInfo is not null && mSpriteRenderer) mSpriteRenderer!.Sprite = mAppInfo.sprite;
    }

    /// <summary>Scales the icon to one grid cell of the current screen and works out where the grid slots lie.</summary>
    internal void InitPosition()
    {
        if (Camera.Main is null) return;
        float w = Screen.Width, h = Screen.Height;
        int n = Columns;
        var scale = Transform.LocalScale;
        float bw = GetComponent<BoxCollider2D>()?.Size.X ?? 1f;
        float top = ToWord(w, h).Y;
        if (!(top > 0) || !(bw > 0) || !(h > 0) || scale.Y == 0) return;
        float p = h / (2f * top);
        float c = (w - leftMargin - rightMargin - mHorizontalMargin * (n - 1)) / n;
        if (!(c > 0)) return;
        float k = c / p / bw;
        Transform.LocalScale = new Vector3(k, scale.X / scale.Y * k, scale.Z);
        var start = ToWord(c * 0.5f + leftMargin, c * 0.5f);
        mStart = new Vector2(start.X, start.Y);
        mXOffset = (c + mHorizontalMargin) / p;
        mYOffset = (c + mVerticalMargin) / p;
    }

    /// <summary>The main camera's world point of screen point (x, y) at the distance of this icon's z.</summary>
    internal Vector3 ToWord(float x, float y) => Camera.Main!.ScreenToWorldPoint(new Vector3(x, y, Transform.Position.Z));

    protected override void OnPointerDown()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        mDownTime = Time.GameTime;
        mInertia = false;
        mDowned = true;
        float d = cam.WorldToScreenPoint(Transform.Position).Z;
        var pointer = Input.PointerPosition;
        mDownScreenPoint = new Vector3(pointer.X, pointer.Y, d);
        mLastPoint = mDownPosition = cam.ScreenToWorldPoint(mDownScreenPoint);
        mDownObjectPosition = Transform.Position;
        if (mBody) mBody!.BodyType = RigidbodyType2D.Static;
    }

    protected override void OnPointerUp()
    {
        if (!mDowned) return;
        mVelocity *= mInertiaSpeed;
        mCurrentSmoothTime = 0;
        mDowned = false;
        mInertia = true;
        if (mLocation == -1 && mBody) mBody!.BodyType = RigidbodyType2D.Dynamic;

        float duration = Time.GameTime - mDownTime;
        var pointer = Input.PointerPosition;
        // The depth at the press counts into the travel, as the z of the press point.
        float distance = new Vector3(pointer.X - mDownScreenPoint.X, pointer.Y - mDownScreenPoint.Y, 0 - mDownScreenPoint.Z).Length();
        Log.Info("抬起:" + duration.ToString(CultureInfo.InvariantCulture) + ",距离 " + distance.ToString(CultureInfo.InvariantCulture));
        if (duration <= 0.2f && distance <= 20f)
        {
            Log.Info("事件点击 " + mAppInfo?.spriteFile);
            if (ClickOpenApplication && !Input.PointerOverControl && mAppInfo is not null)
                AndroidSelectAppDialog.OpenApplication(mAppInfo.packageName);
        }
    }

    protected override void Update()
    {
        if (mLocation != -1)
        {
            if (mBody) mBody!.BodyType = RigidbodyType2D.Static;
            int n = Columns;
            var pos = Transform.Position;
            Transform.Position = new Vector3(mStart.X + mXOffset * (mLocation % n), mStart.Y + mYOffset * (mLocation / n), pos.Z);
            Transform.LocalEulerAngles = Vector3.Zero;
        }
        else if (!mDowned && mBody)
        {
            mBody!.BodyType = RigidbodyType2D.Dynamic;
        }
        HandlerMove();
    }

    /// <summary>The per-frame drag and throw step.</summary>
    internal void HandlerMove()
    {
        if (mDowned && Input.GetPointer(0))
        {
            var cam = Camera.Main;
            if (cam is not null)
            {
                float d = cam.WorldToScreenPoint(Transform.Position).Z;
                var pointer = Input.PointerPosition;
                var p = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, d));
                Transform.Position = mDownObjectPosition + (p - mDownPosition);
                mVelocity = p - mLastPoint;
                mLastPoint = p;
                mInertia = true;
                float len = mVelocity.Length();
                if (len >= 0.1f) mVelocity = len > 0.00001f ? mVelocity * (0.1f / len) : Vector3.Zero;
            }
        }
        if (mInertia && mCurrentSmoothTime <= mSmoothTime)
        {
            Transform.Position += mVelocity;
            float t = Math.Clamp(mCurrentSmoothTime, 0f, 1f);
            mVelocity *= 1f - t;
            mCurrentSmoothTime += Time.SmoothDeltaTime;
        }
    }
}
