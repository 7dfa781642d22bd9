using System.Numerics;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Media;

namespace Common;

/// <summary>
/// The 3D launcher wallpaper: asks the host for the apps configuration, applies its options (background, tap to
/// open, block size, gravity strength) and tosses in one textured block per app, 0.15 s apart, alternately up to
/// the right and up to the left, under the scene object "Icons". Every configuration replaces all blocks.
/// </summary>
public class Icon3dManager : Component
{
    /// <summary>The scene object the blocks are added under.</summary>
    public const string IconsObjectName = "Icons";

    /// <summary>A configuration listing more apps than this adds only the first ones (each block is a physics body).</summary>
    public const int MaxBlocks = 500;

    /// <summary>Seconds between two block additions.</summary>
    public const float AddInterval = 0.15f;

    /// <summary>Strength of the toss each new block gets.</summary>
    public const float TossForce = 160f;

    public GameObject? mBlockTemplate;

    private readonly List<AppInfo> mBlockInfos;
    private List<AppInfo> mTempInfos;
    private readonly List<Icon3d> mBlocks;
    private GravityFollow? mGravityFollow;
    private BackgroundShow? mBackgroundShow;

    /// <summary>Tilt-gravity factor at "gravity" 1.</summary>
    public float maxGravity = 30f;

    // Additions still waiting from an earlier configuration are dropped when a newer one arrives.
    private int mGeneration;

    public Icon3dManager()
    {
        mBlockInfos = new List<AppInfo>();
        mTempInfos = new List<AppInfo>();
        mBlocks = new List<Icon3d>();
    }

    internal IReadOnlyList<Icon3d> Blocks => mBlocks;

    internal IReadOnlyList<AppInfo> BlockInfos => mBlockInfos;

    /// <summary>Opens the host's app selection; its answer becomes the new configuration.</summary>
    public void ShowSelectAppDialog() => AndroidSelectAppDialog.SelectApps(true, ReloadConfig);

    /// <summary>
    /// Takes an apps configuration from any thread; the reload runs on the main thread. An empty answer (a host
    /// that answers a cancelled dialog with nothing) keeps what is shown.
    /// </summary>
    public void ReloadConfig(string json) => Loom.QueueOnMainThread(() => Reload(json));

    protected override void Awake() => Loom.Initialize();

    protected override void Start()
    {
        mGravityFollow = GetComponent<GravityFollow>();
        var bg = GameObject.Find(BackgroundShow.ObjectName);
        if (bg) mBackgroundShow = bg!.GetComponent<BackgroundShow>();
        AndroidWallpaperConfig.LoadAppsConfig(true, ReloadConfig);
    }

    protected override void OnDestroy()
    {
        mGeneration++;
        ReleaseInfos();
    }

    private void Reload(string json)
    {
        if (!this) return;
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Info("apps configuration empty: the icons stay");
            return;
        }
        ClearApps();
        float size = 0.5f, gravity = 0.5f;
        try
        {
            mTempInfos = AppInfo.ParseJson(json);
            using var doc = AppInfo.Parse(json);
            var root = doc.RootElement;
            if (root.TryGetProperty("bg_path", out _))
            {
                var s = AppInfo.OptionString(root, "bg_path");
                if (s.Length == 0) s = AppInfo.OptionString(root, "backgroundColor");
                if (mBackgroundShow) mBackgroundShow!.SetBgPath(s);
                Icon3d.ClickOpenApplication = AppInfo.OptionBool(root, "clickOpenApp");
                size = AppInfo.OptionNumber(root, "size");
                gravity = AppInfo.OptionNumber(root, "gravity");
            }
            else if (mBackgroundShow)
            {
                mBackgroundShow!.SetBgPath("#ff000000");
            }
        }
        catch (InvalidDataException ex)
        {
            Log.Error("apps configuration refused: " + ex.Message);
            return;
        }
        if (mGravityFollow) mGravityFollow!.scale = maxGravity * gravity;
        Icon3d.sizeScale = size;
        ReUpdateApps();
    }

    /// <summary>Queues one addition per waiting app, <see cref="AddInterval"/> apart in list order.</summary>
    internal void ReUpdateApps()
    {
        int generation = ++mGeneration;
        AppAdditions.Queue(mTempInfos, MaxBlocks, AddInterval, info =>
        {
            if (this && generation == mGeneration) AddBlock(info);
        });
    }

    /// <summary>Adds one block for <paramref name="info"/> under "Icons" and tosses it up to one side.</summary>
    internal void AddBlock(AppInfo info)
    {
        Log.Info("add app" + nameof(AppInfo) + "," + (mBlockTemplate ? mBlockTemplate!.ToString() : "null"));
        mBlockInfos.Add(info);
        int n = mBlockInfos.Count;
        if (!mBlockTemplate) return;
        var copy = Instantiate(mBlockTemplate!);
        var icons = GameObject.Find(IconsObjectName);
        if (icons) copy.Transform.SetParent(icons!.Transform, worldPositionStays: true);
        copy.Transform.LocalPosition = Vector3.Zero;
        var body = copy.GetComponent<Rigidbody>();
        if (body is not null)
        {
            var side = n % 2 == 1 ? Vector3.UnitX : -Vector3.UnitX;
            body.AddForce(TossForce * (side + Vector3.UnitY), ForceMode.Force);
        }
        var block = copy.GetComponent<Icon3d>();
        if (block is null) return;
        block.SetAppInfo(info);
        mBlocks.Add(block);
    }

    /// <summary>Removes every block.</summary>
    internal void ClearApps()
    {
        for (int i = 0; i < mBlocks.Count; i++)
            if (mBlocks[i]) Destroy(mBlocks[i].GameObject);
        mBlocks.Clear();
        ReleaseInfos();
        mBlockInfos.Clear();
    }

    private void ReleaseInfos()
    {
        for (int i = 0; i < mBlockInfos.Count; i++) mBlockInfos[i].ReleasePictures();
    }
}
