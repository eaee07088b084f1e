namespace Quorlind.Engine.Rendering;

/// <summary>
/// Shows a colour with at least a contrast ratio against a background (relative luminance, as for text): a
/// colour short of it has its lightness turned to the other side of the background's where that helps, then is
/// mixed toward white or black, whichever side reaches the ratio, until it does. Hue and alpha are kept.
/// </summary>
public static class InkContrast
{
    /// <summary>The (L1 + 0.05) / (L2 + 0.05) ratio of two opaque colours.</summary>
    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>The colour as shown over <paramref name="background"/>; unchanged when it already reaches <paramref name="least"/> or least is not above 1.</summary>
    public static Color Shown(Color ink, Color background, float least)
    {
        if (!(least > 1f)) return ink;
        var back = background with { A = 1f };
        var opaque = ink with { A = 1f };
        double need = least;
        if (Ratio(opaque, back) >= need) return ink;

        double lb = Luminance(back);
        // Toward the side of the background with more room.
        bool lighter = (1.05 / (lb + 0.05)) >= ((lb + 0.05) / 0.05);
        var turned = TurnLightness(opaque);
        if ((Luminance(turned) > Luminance(opaque)) == lighter && Ratio(turned, back) > Ratio(opaque, back)) opaque = turned;
        if (Ratio(opaque, back) < need)
        {
            var end = lighter ? Color.White : Color.Black;
            float lo = 0f, hi = 1f;
            for (int i = 0; i < 16; i++)
            {
                float mid = (lo + hi) / 2;
                if (Ratio(Color.Lerp(opaque, end, mid), back) >= need) hi = mid;
                else lo = mid;
            }
            opaque = Color.Lerp(opaque, end, hi);
        }
        return opaque with { A = ink.A };
    }

    /// <summary>The colour with its HSL lightness mirrored (l to 1 − l): near-black becomes near-white of the same hue.</summary>
    private static Color TurnLightness(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float l = (max + min) / 2, target = 1 - l;
        if (max - min < 1e-6f) return new Color(target, target, target, c.A);
        // HSL keeps hue and saturation while the lightness moves: scale the chroma about the new lightness.
        float s = (max - min) / (1 - MathF.Abs(2 * l - 1));
        float chromaNew = s * (1 - MathF.Abs(2 * target - 1));
        float k = chromaNew / (max - min);
        float mid = (max + min) / 2;
        static float Clamp(float v) => Math.Clamp(v, 0f, 1f);
        return new Color(Clamp(target + (c.R - mid) * k), Clamp(target + (c.G - mid) * k), Clamp(target + (c.B - mid) * k), c.A);
    }

    private static double Linear(float v)
    {
        double s = Math.Clamp(v, 0f, 1f);
        return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
