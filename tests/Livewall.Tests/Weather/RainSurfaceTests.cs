using Livewall.Effects;

namespace Livewall.Tests.Weather;

public sealed class RainSurfaceTests
{
    /// <summary>
    /// The rivulet pieces are bands whose sides run straight between the rivulet's places at the band's ends, widened
    /// by <see cref="RainSurface.RivuletBend"/>: the rivulet's centre (the shader's polynomial sines) must never stray
    /// further from that chord, for any column's randoms, anywhere up the pane, whatever the band's height (the
    /// last band of the view is shorter). A bound too small cuts the rivulet's edge off in the pieces.
    /// </summary>
    [Theory]
    [InlineData(1f / 80f)]
    [InlineData(1f / 40f)]
    [InlineData(1f / 20f)]
    [InlineData(1f / 8f)]
    public void A_rivulet_stays_within_its_band_of_its_chord(float band)
    {
        const int steps = 24;
        for (float r1 = 0f; r1 <= 1f; r1 += 1f / 16f)
        {
            float bound = RainSurface.RivuletBend(r1, band);
            for (float r0 = 0f; r0 <= 1f; r0 += 1f / 16f)
                for (float y = -1.5f; y < 1.5f; y += band * 0.37f)
                {
                    float c0 = RainSurface.RivuletCentre(y, r0, r1), c1 = RainSurface.RivuletCentre(y + band, r0, r1);
                    for (int k = 1; k < steps; k++)
                    {
                        float t = (float)k / steps;
                        float stray = MathF.Abs(RainSurface.RivuletCentre(y + band * t, r0, r1) - (c0 + (c1 - c0) * t));
                        Assert.True(stray < bound, $"r0 {r0}, r1 {r1}, y {y}: {stray} from the chord, bound {bound}");
                    }
                }
        }
    }
}
