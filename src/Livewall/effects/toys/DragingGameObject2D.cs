using System.Globalization;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Common;

/// <summary>
/// An object that can be grabbed on its collider, dragged with the grab offset kept and flung: after the release
/// it glides for about a second. A short press that barely moved is a tap (<see cref="OnGoClick"/>). While both
/// physics gravities are off it keeps a resting 2D body drifting with random pushes.
/// </summary>
public class DragingGameObject2D : Component
{
    /// <summary>True from press to release.</summary>
    protected bool mDowned;

    private Vector3 mLastPoint;
    private Vector3 mVelocity;
    private Vector3 mDownPosition;
    private Vector3 mDownObjectPosition;
    private float mDownTime;
    private Vector3 mDownScreenPoint;
    private float mInertiaSpeed = 2f;
    private float mSmoothTime = 2f;
    private float mCurrentSmoothTime;
    private bool mInertia;

    /// <summary>Largest glide step per frame after release, world units.</summary>
    public float maxVelocity = 0.1f;

    /// <summary>Largest pointer travel of a tap, pixels (the object's depth counts into it).</summary>
    public float touchMaxDis = 30f;

    public bool zeroGrvityFloat = true;

    /// <summary>Bound of each component of the random push.</summary>
    public float forceMax = 50f;

    /// <summary>Body speed at or below which the push applies.</summary>
    public float minGavity = 0.3f;

    private Rigidbody2D? mBody;

    /// <summary>World displacement per frame: the last drag step, then the glide step.</summary>
    internal Vector3 Velocity => mVelocity;

    /// <summary>Called when a tap on the object is recognised.</summary>
    public virtual void OnGoClick()
    {
    }

    protected override void Start()
    {
        mBody = GetComponent<Rigidbody2D>();
    }

    protected override void Update()
    {
        HandlerMove();
        ZeroGravityPush();
    }

    protected override void OnPointerDown()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        mDownTime = Time.GameTime;
        mInertia = false;
        mDowned = true;
        float depth = cam.WorldToScreenPoint(Transform.Position).Z;
        var pointer = Input.PointerPosition;
        mDownScreenPoint = new Vector3(pointer.X, pointer.Y, depth);
        mLastPoint = mDownPosition = cam.ScreenToWorldPoint(mDownScreenPoint);
        mDownObjectPosition = Transform.Position;
    }

    protected override void OnPointerUp()
    {
        if (!mDowned) return;
        mVelocity *= mInertiaSpeed;
        float len = mVelocity.Length();
        if (len >= maxVelocity && len > 0) mVelocity *= maxVelocity / len;
        mCurrentSmoothTime = 0;
        mDowned = false;
        mInertia = true;

        float held = Time.GameTime - mDownTime;
        var pointer = Input.PointerPosition;
        float travel = Vector3.Distance(new Vector3(pointer.X, pointer.Y, 0), mDownScreenPoint);
        Log.Info("抬起,按下时长:" + held.ToString(CultureInfo.InvariantCulture) + ",偏移:" + travel.ToString(CultureInfo.InvariantCulture)
            + ",max:" + touchMaxDis.ToString(CultureInfo.InvariantCulture));
        if (held <= 0.2f && travel <= touchMaxDis && !Input.PointerOverControl) OnGoClick();
    }

    /// <summary>The per-frame drag and glide step.</summary>
    protected void HandlerMove()
    {
        if (mDowned && Input.GetPointer(0))
        {
            var cam = Camera.Main;
            if (cam is not null)
            {
                float depth = cam.WorldToScreenPoint(Transform.Position).Z;
                var pointer = Input.PointerPosition;
                var p = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
                Transform.Position = mDownObjectPosition + (p - mDownPosition);
                mVelocity = p - mLastPoint;
                mLastPoint = p;
                mInertia = true;
                // The finger carries the body: without this the solver would pile up gravity for the whole hold
                // and the bubble would shoot off at the release.
                if (mBody && mBody!.IsSimulated) mBody.Velocity = Vector2.Zero;
            }
        }
        if (mInertia && mCurrentSmoothTime <= mSmoothTime)
        {
            Transform.Position += mVelocity;
            float t = Math.Clamp(mCurrentSmoothTime, 0f, 1f);
            mVelocity += (Vector3.Zero - mVelocity) * t;
            mCurrentSmoothTime += Time.SmoothDeltaTime;
        }
    }

    private void ZeroGravityPush()
    {
        if (!mBody || !zeroGrvityFloat) return;
        if (Physics.Gravity.Length() > 0.001f) return;
        if (mBody!.Velocity.Length() > minGavity) return;
        Log.Info("Add force");
        var force = new Vector2(ToyRandom.Range(-forceMax, forceMax), ToyRandom.Range(-forceMax, forceMax));
        mBody.AddForce(force, ForceMode2D.Force);
    }
}
