using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Common;

/// <summary>A draggable bubble whose sprite tint drifts from one palette colour to the next.</summary>
public sealed class Bubble : DragingGameObject2D
{
    private SpriteRenderer? mSpriteRenderer;

    /// <summary>The palette; a bubble with an empty palette keeps its tint.</summary>
    public List<Color> colors = new();

    /// <summary>Colour transitions per second.</summary>
    public float colorSpeed = 1f;

    private Color currentColor;
    private Color endColor;
    private float currentProgress;

    /// <summary>A palette entry, drawn with the factor 0.9: the last entries come up less often.</summary>
    public Color GetNextColor()
    {
        int n = colors.Count;
        if (n == 0) return mSpriteRenderer ? mSpriteRenderer!.Color : Color.White;
        return colors[(int)(ToyRandom.Range(0f, 0.9f) * n)];
    }

    protected override void Start()
    {
        base.Start();
        mSpriteRenderer = GetComponent<SpriteRenderer>();
        currentColor = GetNextColor();
        endColor = GetNextColor();
    }

    protected override void Update()
    {
        base.Update();
        if (colors.Count == 0) return;
        currentProgress += colorSpeed * Time.DeltaTime;
        float t = Math.Clamp(currentProgress, 0f, 1f);
        var c = new Color(
            currentColor.R + (endColor.R - currentColor.R) * t,
            currentColor.G + (endColor.G - currentColor.G) * t,
            currentColor.B + (endColor.B - currentColor.B) * t,
            currentColor.A + (endColor.A - currentColor.A) * t);
        if (mSpriteRenderer) mSpriteRenderer!.Color = c;
        if (currentProgress >= 0.99f)
        {
            currentProgress = 0;
            currentColor = c;
            endColor = GetNextColor();
        }
    }
}
