/*
 * Turns an sRGB colour into the CIELAB colour seen under a deficiency, and measures the distance
 * between two CIELAB colours. To compare two colours for one kind of viewer, pass each through
 * Seen with the same deficiency and give both results to DeltaE2000. The methods are plain
 * arithmetic and keep nothing between calls.
 */
namespace Chainfall.Content.Checking;

/// <summary>
/// How a colour looks with a colour-vision deficiency (full-strength dichromacy after Machado, Oliveira and
/// Fernandes, 2009, applied in linear RGB), and how far apart two colours look (CIEDE2000 on CIELAB, D65).
/// </summary>
public static class ColourVision
{
    public enum Deficiency
    {
        None,
        Protanopia,
        Deuteranopia,
        Tritanopia,
    }

    public static readonly Deficiency[] All = [Deficiency.None, Deficiency.Protanopia, Deficiency.Deuteranopia, Deficiency.Tritanopia];

    /// <summary>
    /// Each row makes one output channel from linear red, green and blue. In all three matrices
    /// every row sums to 1 within rounding, so greys stay grey.
    /// </summary>
    private static readonly double[,] Protan =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    private static readonly double[,] Deutan =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] Tritan =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    /// <summary>The CIELAB colour (L, a, b) that an sRGB colour is seen as.</summary>
    public static (double L, double a, double b) Seen(byte r, byte g, byte b, Deficiency deficiency)
    {
        var rgb = new[] { Linear(r), Linear(g), Linear(b) };
        var m = deficiency switch
        {
            Deficiency.Protanopia => Protan,
            Deficiency.Deuteranopia => Deutan,
            Deficiency.Tritanopia => Tritan,
            _ => null,
        };
        if (m != null)
        {
            var t = new double[3];
            // Some coefficients are negative or above 1, so a channel can leave the range: pure
            // green under Tritan gives red -0.077, clamped to 0. The results go to a new array
            // because each row still reads the unchanged rgb.
            for (var i = 0; i < 3; i++)
                t[i] = Math.Clamp((m[i, 0] * rgb[0]) + (m[i, 1] * rgb[1]) + (m[i, 2] * rgb[2]), 0, 1);
            rgb = t;
        }
        var x = (0.4124 * rgb[0]) + (0.3576 * rgb[1]) + (0.1805 * rgb[2]);
        var y = (0.2126 * rgb[0]) + (0.7152 * rgb[1]) + (0.0722 * rgb[2]);
        var z = (0.0193 * rgb[0]) + (0.1192 * rgb[1]) + (0.9505 * rgb[2]);
        // Dividing by the D65 white point brings white to about 1 on each axis, which gives L near
        // 100 and a and b near 0.
        var fx = F(x / 0.95047);
        var fy = F(y);
        var fz = F(z / 1.08883);
        return ((116 * fy) - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double Linear(byte v)
    {
        var c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    /// <summary>
    /// The straight part near black meets the cube root at the threshold. F(0) is 16 / 116, so
    /// black gets L = 0.
    /// </summary>
    private static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : ((24389.0 / 27 * t) + 16) / 116;

    /// <summary>CIEDE2000 colour difference; about 2 is just noticeable, above 10 plainly different.</summary>
    public static double DeltaE2000((double L, double a, double b) one, (double L, double a, double b) two)
    {
        var (l1, a1, b1) = one;
        var (l2, a2, b2) = two;
        var c1 = Math.Sqrt((a1 * a1) + (b1 * b1));
        var c2 = Math.Sqrt((a2 * a2) + (b2 * b2));
        var cMean = (c1 + c2) / 2;
        // Stretches the a axis for weak colours: g is 0.5 when the mean chroma is 0 and falls
        // towards 0 as chroma grows.
        var g = 0.5 * (1 - Math.Sqrt(Math.Pow(cMean, 7) / (Math.Pow(cMean, 7) + Math.Pow(25, 7))));
        var a1p = (1 + g) * a1;
        var a2p = (1 + g) * a2;
        var c1p = Math.Sqrt((a1p * a1p) + (b1 * b1));
        var c2p = Math.Sqrt((a2p * a2p) + (b2 * b2));
        var h1p = Hue(b1, a1p);
        var h2p = Hue(b2, a2p);
        var dLp = l2 - l1;
        var dCp = c2p - c1p;
        var dh = h2p - h1p;
        // A colour without chroma has no hue to compare. Otherwise the short way round the circle
        // is taken: from 350 to 10 is -340, which becomes 20.
        if (c1p * c2p == 0)
            dh = 0;
        else if (dh > 180)
            dh -= 360;
        else if (dh < -180)
            dh += 360;
        var dHp = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        var lMean = (l1 + l2) / 2;
        var cpMean = (c1p + c2p) / 2;
        // The mean must also lie on the short arc: 350 and 20 give (370 - 360) / 2 = 5, where a
        // plain mean would give 185. If one colour has no chroma, its hue counts as 0 and the sum
        // is the other's hue.
        double hMean;
        if (c1p * c2p == 0)
            hMean = h1p + h2p;
        else if (Math.Abs(h1p - h2p) <= 180)
            hMean = (h1p + h2p) / 2;
        else
            hMean = h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;
        var t = 1 - (0.17 * Math.Cos(Rad(hMean - 30))) + (0.24 * Math.Cos(Rad(2 * hMean)))
            + (0.32 * Math.Cos(Rad((3 * hMean) + 6))) - (0.20 * Math.Cos(Rad((4 * hMean) - 63)));
        var dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        var rc = 2 * Math.Sqrt(Math.Pow(cpMean, 7) / (Math.Pow(cpMean, 7) + Math.Pow(25, 7)));
        // The weight is 1 at mean lightness 50 and grows on both sides, so the same lightness step
        // counts for less among very dark or very light colours.
        var sl = 1 + (0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2)));
        var sc = 1 + (0.045 * cpMean);
        var sh = 1 + (0.015 * cpMean * t);
        // Ties the chroma and hue differences together around hue 275, where dTheta peaks at 30;
        // far from there the term fades to almost nothing.
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        var kl = dLp / sl;
        var kc = dCp / sc;
        var kh = dHp / sh;
        return Math.Sqrt((kl * kl) + (kc * kc) + (kh * kh) + (rt * kc * kh));
    }

    private static double Hue(double b, double a)
    {
        // Atan2 gives -180 to 180, but the hue formulas above work on 0 to 360, so -90 becomes
        // 270.
        var h = Math.Atan2(b, a) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }

    private static double Rad(double degrees) => degrees * Math.PI / 180;
}
