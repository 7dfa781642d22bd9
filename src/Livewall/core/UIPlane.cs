using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.UI;
using Livewall.Media;

namespace DefaultNamespace;

/// <summary>
/// On the overlay canvas "Canvas": shows the adjustment controls only in the host's preview while the host allows
/// it, shows the theme button ("ThemeButton") only on the home screen, dresses it with the host's picture, size and
/// place, and passes its taps to the host. Main thread.
/// </summary>
public sealed class UIPlane : Component
{
    public const string CanvasName = "Canvas";
    public const string ThemeButtonName = "ThemeButton";

    /// <summary>The overlay canvas; looked up by name before the first frame, whatever the scene file says.</summary>
    public GameObject? canvas;

    private bool isPreview;
    private GameObject? themeButton;

    // True at first so the first frame decides the theme button's visibility.
    private bool screenStateChanged = true;

    // The theme button's picture is ours: it is made from the host's file for this button alone.
    private Livewall.Engine.Rendering.Sprite? mThemeSprite;

    internal bool IsPreviewRead => isPreview;

    internal GameObject? ThemeButtonObject => themeButton;

    /// <summary>The Android side reports a change of the screen's state (by object and method name); the text is ignored.</summary>
    public void OnFromAndroidMessage(string message)
    {
        Log.Info("收到Android 消息");
        screenStateChanged = true;
    }

    /// <summary>Click handler of the theme button.</summary>
    public void ThemeButtonClick()
    {
        Log.Info("ThemeButtonClick----");
        AndroidWallpaperConfig.OnClickDeskThemeButton();
    }

    protected override void Start()
    {
        canvas = GameObject.Find(CanvasName);
        isPreview = AndroidWallpaperConfig.IsPreview();
        if (canvas is null) return;
        var own = Transform;
        for (int i = 0; i < canvas.Transform.ChildCount && i < own.ChildCount; i++)
        {
            var child = own.GetChild(i).GameObject;
            if (child.Name == ThemeButtonName)
            {
                themeButton = child;
                child.GetComponent<Button>()?.OnClick.AddListener(ThemeButtonClick);
                var image = child.GetComponent<Image>();
                if (image is not null) DressThemeButton(child, image);
            }
            else child.SetActive(isPreview);
        }
        // The first frame drawn already shows the button as the first update would leave it.
        if (themeButton is not null)
        {
            screenStateChanged = false;
            themeButton.SetActive(ShowThemeButton());
        }
    }

    protected override void Update()
    {
        if (isPreview) ShowAdjust();
        if (screenStateChanged)
        {
            screenStateChanged = false;
            if (themeButton is not null) themeButton.SetActive(ShowThemeButton());
        }
    }

    protected override void OnDestroy()
    {
        var s = mThemeSprite;
        mThemeSprite = null;
        if (s is not null)
        {
            Destroy(s.Texture);
            Destroy(s);
        }
    }

    private void DressThemeButton(GameObject button, Image image)
    {
        string? path = AndroidWallpaperConfig.getThemeButton();
        int width = AndroidWallpaperConfig.getButtonWidth();
        int height = AndroidWallpaperConfig.getButtonHeight();
        int left = AndroidWallpaperConfig.getButtonLeftPadding();
        int top = AndroidWallpaperConfig.getButtonTopPadding();
        var rect = button.GetComponent<UIRect>() ?? button.AddComponent<UIRect>();
        // The host counts screen pixels; a canvas that scales with the screen lays out in its own units.
        float perUnit = GetComponent<Canvas>()?.EffectiveScale ?? 1f;
        if (perUnit <= 0f) perUnit = 1f;
        rect.SizeDelta = new Vector2(width, height) / perUnit;
        // Anchor at the screen's top-left, pivot at the centre: integer halving, as the host counts pixels.
        rect.AnchoredPosition = new Vector2(left + width / 2, -(top + height / 2)) / perUnit;
        var sprite = SpriteLoad.LoadFile(path ?? "", width, height);
        image.Sprite = sprite;
        mThemeSprite = sprite;
    }

    private bool ShowThemeButton() =>
        AndroidWallpaperConfig.showThemeButton() && !AndroidWallpaperConfig.isLockScreen() && !isPreview;

    private void ShowAdjust()
    {
        if (canvas is null) return;
        var t = canvas.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (ReferenceEquals(child, themeButton)) continue;
            child.SetActive(AndroidWallpaperConfig.showAdjust());
        }
    }
}
