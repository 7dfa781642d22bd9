using System.Numerics;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.UI;
using Livewall.Media;

namespace Common;

/// <summary>
/// Spawns the bubbles: <see cref="count"/> copies of <see cref="template"/>, one every <see cref="duration"/>
/// seconds at <see cref="pos"/>, each with a start push. Changing the count or the speed starts a new generation;
/// spawns still pending from an older generation do nothing. Count, speed and the picked background are stored
/// per scene.
/// </summary>
public sealed class CreateGos2D : Component
{
    public const string CountSuffix = "bubble_count";
    public const string SpeedSuffix = "bubble_speed";
    public const string BgPathSuffix = "bg_path";

    public GameObject? template;

    public int count = 20;

    /// <summary>The user's speed, 0 to 1; scales the bubbles' random pushes.</summary>
    public float speed = 0.5f;

    public Slider? speedSlider;

    public Slider? countSlider;

    /// <summary>Force given once to each new bubble; x and y are used.</summary>
    public Vector3 dir = new(0, 1, 0);

    /// <summary>Seconds between two spawns.</summary>
    public float duration = 0.3f;

    public GameObject? pos;

    private readonly List<GameObject> bubbles = new();
    private BackgroundShow? mBackgroundShow;
    private int currentFlag;

    internal IReadOnlyList<GameObject> Bubbles => bubbles;

    internal int Generation => currentFlag;

    public void OnCountChanged(float value)
    {
        count = (int)value;
        Settings.SetInt(SceneKeys.For(CountSuffix), count);
        ReUpdateGos();
    }

    public void OnSpeedChanged(float value)
    {
        speed = value;
        Settings.SetFloat(SceneKeys.For(SpeedSuffix), speed);
        ReUpdateGos();
    }

    /// <summary>Asks the host for a picture; the answer becomes the background and is stored for this scene.</summary>
    public void SelectBackgroundImage() => AndroidMediaSelect.selectMedia(OnImagePicked);

    /// <summary>The picker's answer, on a host thread: only handed to the main thread.</summary>
    public void OnImagePicked(string path)
    {
        Loom.QueueOnMainThread(() =>
        {
            // The picker may answer after the scene has gone; its key is no longer ours then.
            if (!this) return;
            if (mBackgroundShow) mBackgroundShow!.SetBgPath(path);
            Settings.SetString(SceneKeys.For(BgPathSuffix), path ?? "");
        });
    }

    protected override void Start()
    {
        Loom.Initialize();
        // Stored values are held to what their sliders allow: a planted or damaged value must not spawn millions.
        count = (int)StoredInRange(Settings.GetInt(SceneKeys.For(CountSuffix), 30), countSlider, 0, MaxCount, 30);
        speed = StoredInRange(Settings.GetFloat(SceneKeys.For(SpeedSuffix), 0.5f), speedSlider, 0, 1, 0.5f);
        mBackgroundShow = GameObject.Find(BackgroundShow.ObjectName)?.GetComponent<BackgroundShow>();
        if (speedSlider) speedSlider!.Value = speed;
        if (countSlider) countSlider!.Value = count;
        var path = Settings.GetString(SceneKeys.For(BgPathSuffix), "");
        if (!string.IsNullOrEmpty(path) && mBackgroundShow) mBackgroundShow!.SetBgPath(path);
        ReUpdateGos();
    }

    /// <summary>Most bubbles whatever is stored, where no slider says otherwise.</summary>
    public const int MaxCount = 200;

    internal static float StoredInRange(float stored, Slider? slider, float min, float max, float fallback)
    {
        if (slider)
        {
            min = Math.Min(slider!.MinValue, slider.MaxValue);
            max = Math.Max(slider.MinValue, slider.MaxValue);
        }
        return float.IsFinite(stored) ? Math.Clamp(stored, min, max) : fallback;
    }

    /// <summary>Starts a new generation: the old bubbles go, <see cref="count"/> spawns are queued.</summary>
    internal void ReUpdateGos()
    {
        int generation = ++currentFlag;
        if (!template) return;
        for (int i = 0; i < bubbles.Count; i++) Destroy(bubbles[i]);
        bubbles.Clear();
        for (int i = 0; i < count; i++) Loom.QueueOnMainThread(() => Spawn(generation), i * duration);
    }

    private void Spawn(int generation)
    {
        // The scene may have gone since the spawn was queued, or a newer generation replaced this one.
        if (!this || generation != currentFlag || !template) return;
        var copy = Instantiate(template!);
        if (pos) copy.Transform.SetParent(pos!.Transform, worldPositionStays: true);
        copy.Transform.LocalPosition = Vector3.Zero;
        var drag = copy.GetComponent<DragingGameObject2D>();
        if (drag is not null) drag.forceMax = speed * (drag.forceMax * 1.5f);
        copy.GetComponent<Rigidbody2D>()?.AddForce(new Vector2(dir.X, dir.Y), ForceMode2D.Force);
        bubbles.Add(copy);
    }
}
