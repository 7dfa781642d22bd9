using System.Globalization;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Common;

/// <summary>
/// A 3D physics object that can be grabbed on its collider, dragged at its depth with the grab offset kept and
/// thrown: after the release it glides on for about a second, at most <see cref="maxVelocity"/> per frame. A short
/// press that barely moved is a tap (<see cref="OnGoClick"/>). Gravity is off while held; in zero gravity a
/// resting body gets random pushes so that the objects keep drifting.
/// </summary>
public class DragingGameObject : Component
{
    protected bool mDowned;

    private Vector3 mLastPoint;
    private Vector3 mVelocity;
    private Vector3 mDownPosition;
    private Vector3 mDownObjectPosition;
    private float mDownTime;
    private Vector3 mDownScreenPoint;
    private float mInertiaSpeed;
    private float mSmoothTime;
    private float mCurrentSmoothTime;
    private bool mInertia;

    /// <summary>Largest throw step per frame at the release, world units.</summary>
    public float maxVelocity = 0.1f;

    /// <summary>Largest pointer travel of a tap, pixels; the object's depth at the press counts into it.</summary>
    public float touchMaxDis = 30f;

    public bool zeroGrvityFloat = true;

    /// <summary>Bound of each axis of the random push.</summary>
    public float forceMax = 50f;

    /// <summary>A body at most this fast (units per second) counts as resting.</summary>
    public float minGavity = 0.3f;

    /// <summary>Gravity of at most this length counts as none.</summary>
    public float zeroLimit = 0.001f;

    private Rigidbody? mBody;
    private int lastNeedCount;

    /// <summary>Frames of rest in zero gravity per push.</summary>
    public int addForceNeedCount = 1;

    public DragingGameObject()
    {
        mInertiaSpeed = 2f;
        mSmoothTime = 2f;
    }

    internal Vector3 Velocity => mVelocity;

    internal bool Downed => mDowned;

    protected Rigidbody? Body => mBody;

    /// <summary>A tap was recognised; nothing happens here.</summary>
    public virtual void OnGoClick()
    {
    }

    protected override void Start()
    {
        mBody = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        HandlerMove();
        RandomPush();
    }

    protected override void OnPointerDown() => Press();

    protected override void OnPointerUp() => Release();

    /// <summary>The pointer went down on this object.</summary>
    internal void Press()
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
        if (mBody) mBody!.UseGravity = false;
    }

    /// <summary>The press that began on this object ended, wherever the pointer is.</summary>
    internal void Release()
    {
        if (!mDowned) return;
        mVelocity *= mInertiaSpeed;
        float len = mVelocity.Length();
        if (len >= maxVelocity) mVelocity = len > 0.00001f ? mVelocity * (maxVelocity / len) : Vector3.Zero;
        mCurrentSmoothTime = 0;
        mDowned = false;
        mInertia = true;
        if (mBody) mBody!.UseGravity = true;

        float duration = Time.GameTime - mDownTime;
        var pointer = Input.PointerPosition;
        float distance = new Vector3(pointer.X - mDownScreenPoint.X, pointer.Y - mDownScreenPoint.Y, 0 - mDownScreenPoint.Z).Length();
        Log.Info("抬起,按下时长:" + duration.ToString(CultureInfo.InvariantCulture) + ",偏移:" + distance.ToString(CultureInfo.InvariantCulture)
            + ",max:" + touchMaxDis.ToString(CultureInfo.InvariantCulture));
        if (duration <= 0.2f && distance <= touchMaxDis && !Input.PointerOverControl) OnGoClick();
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
                // The finger carries the body: without this the velocity it had when grabbed would carry on
                // inside the solver and fling it off at the release.
                if (mBody && mBody!.IsSimulated) mBody.Velocity = Vector3.Zero;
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

    private void RandomPush()
    {
        if (!mBody || !zeroGrvityFloat) return;
        if (Physics.Gravity.Length() > zeroLimit || mBody!.Velocity.Length() > minGavity) return;
        lastNeedCount++;
        if (lastNeedCount < addForceNeedCount) return;
        lastNeedCount = 0;
        float x = ToyRandom.Range(-forceMax, forceMax);
        float y = ToyRandom.Range(-forceMax, forceMax);
        float z = ToyRandom.Range(-forceMax, forceMax);
        mBody.AddForce(new Vector3(x, y, z), ForceMode.Force);
    }
}
