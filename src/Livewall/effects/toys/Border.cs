using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Common;

/// <summary>
/// Four walls just outside the screen edges, copies of <see cref="mBorderTemplate"/> (a piece with a 2D box
/// collider), refitted to the screen every frame so that a resize or a portrait / landscape turn keeps the
/// bodies on screen.
/// </summary>
public sealed class Border : Component
{
    /// <summary>Camera whose screen the walls follow; the main camera when not set.</summary>
    public Camera? camera;

    public GameObject? mBorderTemplate;

    /// <summary>Wall thickness in template sizes.</summary>
    public float borderScale = 2f;

    public GameObject? top;
    public GameObject? bottom;
    public GameObject? left;
    public GameObject? right;

    private float contentWidth;
    private float contentHeight;
    private Vector2 borderSize;
    private Vector3 localScale;

    /// <summary>Copies the wall piece under this object, keeping its world pose.</summary>
    public GameObject CreateBorder(string name)
    {
        var wall = Instantiate(mBorderTemplate!);
        wall.Name = name;
        wall.Transform.SetParent(Transform, worldPositionStays: true);
        return wall;
    }

    /// <summary>The world point <see cref="camera"/> maps to the screen point, with this object's world z as the depth.</summary>
    public Vector3 ToWord(float x, float y) => camera!.ScreenToWorldPoint(new Vector3(x, y, Transform.Position.Z));

    protected override void Start()
    {
        if (!camera) camera = Camera.Main;
        borderSize = mBorderTemplate ? mBorderTemplate!.GetComponent<BoxCollider2D>()?.Size ?? Vector2.One : Vector2.One;
        contentWidth = Screen.Width;
        contentHeight = Screen.Height;
        if (mBorderTemplate)
        {
            left = CreateBorder("left");
            right = CreateBorder("right");
            top = CreateBorder("top");
            bottom = CreateBorder("bottom");
        }
        localScale = Transform.LocalScale;
    }

    protected override void Update() => UpdateBorder();

    /// <summary>Refits the four walls to the current screen.</summary>
    public void UpdateBorder()
    {
        if (!camera || !left || !right || !top || !bottom) return;
        float w = Screen.Width, h = Screen.Height;
        contentWidth = w;
        contentHeight = h;
        float b = borderScale, sx0 = borderSize.X, sy0 = borderSize.Y;
        float topY = ToWord(w, h).Y;
        if (topY <= 0 || sx0 <= 0 || sy0 <= 0 || h <= 0) return;
        float ppu = h / (2f * topY);
        float hs = h / ppu / sy0;
        float ws = (sx0 * ppu * 2f * b + w) / ppu / sx0;

        Place(left!, ToWord(0, h / 2f) + new Vector3(-sx0 * b / 2f, 0, 0), new Vector3(localScale.X * b, hs, localScale.Z));
        Place(right!, ToWord(w, h / 2f) + new Vector3(sx0 * b / 2f, 0, 0), new Vector3(localScale.X * b, hs, localScale.Z));
        Place(top!, ToWord(w / 2f, h) + new Vector3(0, sy0 * b / 2f, 0), new Vector3(ws, b * localScale.Y, localScale.Z));
        Place(bottom!, ToWord(w / 2f, 0) + new Vector3(0, -sy0 * b / 2f, 0), new Vector3(ws, b * localScale.Y, localScale.Z));
    }

    private static void Place(GameObject wall, Vector3 position, Vector3 scale)
    {
        var t = wall.Transform;
        // Unchanged walls are left alone so the solver is not told about a move every frame.
        if (t.Position != position) t.Position = position;
        if (t.LocalScale != scale) t.LocalScale = scale;
    }
}
