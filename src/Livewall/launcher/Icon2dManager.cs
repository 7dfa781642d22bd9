using System.Text.Json;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Media;

namespace Common;

/// <summary>
/// The 2D launcher wallpaper: asks the host for the apps configuration, applies its options (background, tap to
/// open, icon size, gravity strength) and drops in one flat icon per app, 0.1 s apart. Every configuration, at
/// scene start or from the app dialog, replaces all icons.
/// </summary>
public class Icon2dManager : Component
{
    /// <summary>A configuration listing more apps than this adds only the first ones (each icon is a physics body).</summary>
    public const int MaxIcons = 500;

    /// <summary>Seconds between two icon additions.</summary>
    public const float AddInterval = 0.1f;

    public GameObject? mBlockTemplate;

    private readonly List<AppInfo> mBlockInfos;
    private List<AppInfo> mTempInfos;
    private readonly List<Icon2d> mBlocks;
    private BackgroundShow? mBackgroundShow;
    private GravityFollow? mGravityFollow;
    private bool mSort;
    private bool mLastSort;

    // Additions still waiting from an earlier configuration are dropped when a newer one arrives, so the
    // launcher shows exactly the apps of the latest choice.
    private int mGeneration;

    public Icon2dManager()
    {
        mBlockInfos = new List<AppInfo>();
        mTempInfos = new List<AppInfo>();
        mBlocks = new List<Icon2d>();
    }

    internal IReadOnlyList<Icon2d> Blocks => mBlocks;

    internal IReadOnlyList<AppInfo> BlockInfos => mBlockInfos;

    /// <summary>The grid arrangement; only development tools set it.</summary>
    internal bool SortRequested { get => mSort; set => mSort = value; }

    /// <summary>Opens the host's app selection; its answer becomes the new configuration.</summary>
    public void ShowSelectAppDialog() => AndroidSelectAppDialog.SelectApps(false, ReloadConfig);

    /// <summary>
    /// Takes an apps configuration from any thread; the reload runs on the main thread. An empty answer (a host
    /// that answers a cancelled dialog with nothing) keeps what is shown.
    /// </summary>
    public void ReloadConfig(string json) => Loom.QueueOnMainThread(() => Reload(json));

    protected override void Awake() => Loom.Initialize();

    protected override void Start()
    {
        var bg = GameObject.Find(BackgroundShow.ObjectName);
        mBackgroundShow = bg ? bg!.GetComponent<BackgroundShow>() : null;
        mGravityFollow = GetComponent<GravityFollow>();
        AndroidWallpaperConfig.LoadAppsConfig(false, ReloadConfig);
        ClearApps();
    }

    protected override void Update()
    {
        if (mSort != mLastSort) Sort(mSort);
    }

    protected override void OnDestroy()
    {
        mGeneration++;
        ReleaseInfos();
    }

    private void Reload(string json)
    {
        // The scene may have gone while the answer waited in the queue.
        if (!this) return;
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Info("apps configuration empty: the icons stay");
            return;
        }
        ClearApps();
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
                Icon2d.ClickOpenApplication = AppInfo.OptionBool(root, "clickOpenApp");
                float size = AppInfo.OptionNumber(root, "size");
                float gravity = AppInfo.OptionNumber(root, "gravity");
                if (mGravityFollow) mGravityFollow!.scale = gravity * 20f;
                Icon2d.HorizontalCount = ColumnsFor(size);
            }
            else
            {
                if (mGravityFollow) mGravityFollow!.scale = 8f;
                Icon2d.ClickOpenApplication = true;
                Icon2d.HorizontalCount = 6;
            }
        }
        catch (InvalidDataException ex)
        {
            Log.Error("apps configuration refused: " + ex.Message);
            return;
        }
        ReUpdateApps();
    }

    /// <summary>
    /// (1 − size) × 8 + 2 columns, in single precision and truncated; at least one (a "size" above 1.125 would give
    /// none) and at most <see cref="Icon2d.MaxHorizontalCount"/>.
    /// </summary>
    internal static int ColumnsFor(float size)
    {
        float columns = (1f - size) * 8f + 2f;
        if (float.IsNaN(columns) || columns < 1f) return 1;
        if (columns > Icon2d.MaxHorizontalCount) return Icon2d.MaxHorizontalCount;
        return (int)columns;
    }

    /// <summary>Queues one addition per waiting app, <see cref="AddInterval"/> apart in list order.</summary>
    internal void ReUpdateApps()
    {
        int generation = ++mGeneration;
        AppAdditions.Queue(mTempInfos, MaxIcons, AddInterval, info =>
        {
            if (this && generation == mGeneration) AddBlock(info);
        });
    }

    /// <summary>Adds one icon for <paramref name="info"/> at the world origin.</summary>
    public void AddBlock(AppInfo info)
    {
        Log.Info("添加:" + info.name + "," + info.packageName);
        mBlockInfos.Add(info);
        if (!mBlockTemplate) return;
        var copy = Instantiate(mBlockTemplate!);
        copy.Transform.SetParent(Transform, worldPositionStays: true);
        copy.Transform.Position = System.Numerics.Vector3.Zero;
        var icon = copy.GetComponent<Icon2d>();
        if (icon is null) return;
        icon.SetAppInfo(info);
        mBlocks.Add(icon);
    }

    /// <summary>Removes every icon.</summary>
    internal void ClearApps()
    {
        for (int i = 0; i < mBlocks.Count; i++)
            if (mBlocks[i]) Destroy(mBlocks[i].GameObject);
        mBlocks.Clear();
        ReleaseInfos();
        mBlockInfos.Clear();
    }

    /// <summary>Parks every icon in its grid slot (true) or lets them all go free (false).</summary>
    internal void Sort(bool sort)
    {
        for (int i = 0; i < mBlocks.Count; i++) mBlocks[i].SetSortIndex(sort ? i : -1);
        mLastSort = sort;
    }

    private void ReleaseInfos()
    {
        for (int i = 0; i < mBlockInfos.Count; i++) mBlockInfos[i].ReleasePictures();
    }
}
