/*
 * Computes elementary functions by shrinking the argument to a short range, evaluating a fixed
 * polynomial there, and undoing the shrinking. Sin and Cos share Reduce and two kernels; Asin and
 * Acos go through Atan2, which goes through Atan; Pow is Exp of a multiple of Log, and Exp
 * finishes in ScaleByPowerOfTwo. The float forms round the double results once. No call changes
 * any state, so order does not matter. Regrouping a sum or altering a constant can change result
 * bits, and with them a replay.
 */
namespace Starlance.Platform;

/// <summary>
/// The game's own sine, cosine, arctangent, exponent, logarithm and power, in double and float forms.
/// The platform's versions go through each system's C library and may differ in the last bit from one
/// system to another, which is enough for a replay to drift; these use only +, -, *, / and the square
/// root, whose results IEEE 754 fixes, so every system computes the very same bits. They are accurate
/// to about one unit in the last place of a double (the float forms are rounded from the double).
/// </summary>
public static class GameMath
{
    public const double PI = 3.14159265358979323846;
    /// <summary>
    /// Rounded to a float this lies slightly above π, so it is not equal to PI when widened to
    /// double.
    /// </summary>
    public const float PIf = 3.14159265f;

    // π/2 in three parts: n times the first is exact for |n| below 2^20, so the reduction keeps its bits.
    private const double PiOver2Hi = 1.57079632673412561417e+00;
    private const double PiOver2Mid = 6.07710050630396597660e-11;
    private const double PiOver2Lo = 2.02226624879595063154e-21;
    private const double TwoOverPi = 6.36619772367581382433e-01;

    /// <summary>
    /// ln 2 in two parts, so that k times the high part loses nothing for the exponents a double
    /// can have; the low part restores the remaining digits.
    /// </summary>
    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double InvLn2 = 1.44269504088896338700e+00;
    private const double Sqrt2 = 1.41421356237309504880;

    // ---- sine and cosine ------------------------------------------------------------------------

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out long n);
        // The low two bits of n give the quadrant, for negative n too: -1 & 3 is 3. For x = -π/2,
        // n is -1 and r about 0, so the result is -CosKernel(0) = -1.
        return (n & 3) switch
        {
            0 => SinKernel(r),
            1 => CosKernel(r),
            2 => -SinKernel(r),
            _ => -CosKernel(r),
        };
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out long n);
        // Cosine runs a quarter turn ahead of sine, so each case holds what Sin has for n + 1.
        return (n & 3) switch
        {
            0 => CosKernel(r),
            1 => -SinKernel(r),
            2 => -CosKernel(r),
            _ => SinKernel(r),
        };
    }

    /// <summary>
    /// The cast picks the double overload; without it this method would call itself without end.
    /// The same holds for the other float forms.
    /// </summary>
    public static float Sin(float x) => (float)Sin((double)x);

    public static float Cos(float x) => (float)Cos((double)x);

    public static (double Sin, double Cos) SinCos(double x) => (Sin(x), Cos(x));

    public static (float Sin, float Cos) SinCos(float x) => (Sin(x), Cos(x));

    // x = n·π/2 + r with |r| ≤ π/4.
    private static double Reduce(double x, out long n)
    {
        if (Math.Abs(x) <= 0.78539816339744830962)
        {
            n = 0;
            return x;
        }
        // The nearest multiple of π/2 is taken, not the one below, to keep r within π/4 on either
        // side. For x = 2, 1.273 rounds to 1 and r is 0.4292, so Sin(2) is CosKernel(0.4292),
        // about 0.9093.
        double k = Math.Round(x * TwoOverPi, MidpointRounding.ToEven);
        n = (long)k;
        // Largest part first: it cancels the leading digits of x, and the smaller parts then
        // correct what is left. Adding the three parts together beforehand would lose that
        // correction.
        return ((x - k * PiOver2Hi) - k * PiOver2Mid) - k * PiOver2Lo;
    }

    private static double SinKernel(double x)
    {
        double z = x * x;
        double p = -1.66666666666666324348e-01 + z * (8.33333333332248946124e-03 + z * (-1.98412698298579493134e-04
            + z * (2.75573137070700676789e-06 + z * (-2.50507602534068634195e-08 + z * 1.58969099521155010221e-10))));
        return x + x * z * p;
    }

    private static double CosKernel(double x)
    {
        double z = x * x;
        double p = 4.16666666666666019037e-02 + z * (-1.38888888888741095749e-03 + z * (2.48015872894767294178e-05
            + z * (-2.75573143513906633035e-07 + z * (2.08757232129817482790e-09 + z * -1.13596475577881948265e-11))));
        double hz = 0.5 * z;
        double w = 1.0 - hz;
        // (1.0 - w) - hz is zero in algebra but here recovers what rounding lost in w, so it must
        // not be simplified away.
        return w + (((1.0 - w) - hz) + z * z * p);
    }

    // ---- arctangent -----------------------------------------------------------------------------

    private static readonly double[] AtanHi = [4.63647609000806093515e-01, 7.85398163397448278999e-01, 9.82793723247329054082e-01, 1.57079632679489655800e+00];
    /// <summary>
    /// What each AtanHi entry loses by rounding. Both tables are indexed by id and hold the
    /// arctangents of 0.5, 1, 1.5 and infinity.
    /// </summary>
    private static readonly double[] AtanLo = [2.26987774529616870924e-17, 3.06161699786838301793e-17, 1.39033110312309984516e-17, 6.12323399573676603587e-17];

    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return x;
        bool negative = x < 0;
        double a = Math.Abs(x);
        // From 2^66 on, infinity included, 1/a is too small to change π/2.
        if (a >= 7.378697629483821e19) return negative ? -(AtanHi[3] + AtanLo[3]) : AtanHi[3] + AtanLo[3];
        int id;
        if (a < 0.4375)
        {
            // The cubic term is below the last bit here; returning x itself also keeps the sign of
            // -0.0, which x < 0 does not see.
            if (a < 1e-9) return x;
            id = -1;
        }
        else if (a < 1.1875)
        {
            // Uses atan(a) = atan(c) + atan((a - c) / (1 + a·c)) with c = 0.5, 1 or 1.5, the last
            // range taking c as infinity. For a = 1, id is 1 and the reduced a is 0, leaving
            // AtanHi[1], which is π/4.
            if (a < 0.6875) { id = 0; a = (2.0 * a - 1.0) / (2.0 + a); }
            else { id = 1; a = (a - 1.0) / (a + 1.0); }
        }
        else if (a < 2.4375) { id = 2; a = (a - 1.5) / (1.0 + 1.5 * a); }
        else { id = 3; a = -1.0 / a; }
        double z = a * a, w = z * z;
        double s1 = z * (3.33333333333329318027e-01 + w * (1.42857142725034663711e-01 + w * (9.09088713343650656196e-02
            + w * (6.66107313738753120669e-02 + w * (4.97687799461593236017e-02 + w * 1.62858201153657823623e-02)))));
        double s2 = w * (-1.99999999998764832476e-01 + w * (-1.11111104054623557880e-01 + w * (-7.69187620504482999495e-02
            + w * (-5.83357013379057348645e-02 + w * -3.65315727442169155270e-02))));
        double r = id < 0 ? a - a * (s1 + s2) : AtanHi[id] - ((a * (s1 + s2) - AtanLo[id]) - a);
        return negative ? -r : r;
    }

    /// <summary>The angle of (x, y) from the x axis, in (−π, π], as the platform's Atan2 gives it.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (x == 0)
        {
            if (y == 0) return double.IsNegative(x) ? (double.IsNegative(y) ? -PI : PI) : y; // ±0 or ±π
            return y > 0 ? PI / 2 : -PI / 2;
        }
        if (double.IsInfinity(x) || double.IsInfinity(y))
        {
            if (double.IsInfinity(x) && double.IsInfinity(y))
            {
                // Infinity over infinity would be NaN, so the diagonals are given directly.
                double q = x > 0 ? PI / 4 : 3 * PI / 4;
                return y > 0 ? q : -q;
            }
            if (double.IsInfinity(y)) return y > 0 ? PI / 2 : -PI / 2;
            return x > 0 ? (double.IsNegative(y) ? -0.0 : 0.0) : (double.IsNegative(y) ? -PI : PI);
        }
        double t = Atan(Math.Abs(y / x));
        // Atan saw only the first quadrant: for (y, x) = (1, -1) it gives π/4, and this turns it
        // into 3π/4.
        if (x < 0) t = PI - t;
        return double.IsNegative(y) ? -t : t;
    }

    public static double Asin(double x)
    {
        if (double.IsNaN(x) || x > 1 || x < -1) return double.NaN;
        // The product form keeps digits near ±1 that 1 - x * x would round away. At x = 1 the root
        // is 0 and Atan2 returns π/2.
        return Atan2(x, Math.Sqrt((1.0 - x) * (1.0 + x)));
    }

    public static double Acos(double x)
    {
        if (double.IsNaN(x) || x > 1 || x < -1) return double.NaN;
        return Atan2(Math.Sqrt((1.0 - x) * (1.0 + x)), x);
    }

    public static float Atan(float x) => (float)Atan((double)x);

    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);

    public static float Asin(float x) => (float)Asin((double)x);

    public static float Acos(float x) => (float)Acos((double)x);

    // ---- exponent, logarithm, power -------------------------------------------------------------

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        // These two limits also keep k within the range ScaleByPowerOfTwo can handle.
        if (x > 709.782712893383973096) return double.PositiveInfinity;
        if (x < -745.13321910194110842) return 0;
        // Splits x into k·ln 2 + r. For x = 1, k is 1 and r is 0.3069; y becomes 1.3591, and
        // doubling it gives 2.7183.
        double k = Math.Round(x * InvLn2, MidpointRounding.ToEven);
        double hi = x - k * Ln2Hi, lo = k * Ln2Lo;
        double r = hi - lo;
        double t = r * r;
        double c = r - t * (1.66666666666666019037e-01 + t * (-2.77777777770155933842e-03 + t * (6.61375632143793436117e-05
            + t * (-1.65339022054652515390e-06 + t * 4.13813679705723846039e-08))));
        double y = 1.0 - ((lo - (r * c) / (2.0 - c)) - hi);
        return ScaleByPowerOfTwo(y, (int)k);
    }

    public static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0) return double.NaN;
        if (x == 0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return x;
        int k = 0;
        if (x < 2.2250738585072014e-308)
        {
            x *= 18014398509481984.0; // 2^54: a subnormal becomes normal
            k = -54;
        }
        long bits = BitConverter.DoubleToInt64Bits(x);
        k += (int)((bits >> 52) & 0x7FF) - 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        // Centres m around 1. Without it 0.99 would be 1.98 · 2^-1, and the result a small
        // difference of two large terms; halving gives m = 0.99 and k = 0.
        if (m > Sqrt2)
        {
            m *= 0.5;
            k++;
        }
        double f = m - 1.0;
        double s = f / (2.0 + f);
        double z = s * s, w = z * z;
        double t1 = w * (3.999999999940941908e-01 + w * (2.222219843214978396e-01 + w * 1.531383769920937332e-01));
        double t2 = z * (6.666666666666735130e-01 + w * (2.857142874366239149e-01 + w * (1.818357216161805012e-01 + w * 1.479819860511658591e-01)));
        double rr = t2 + t1;
        double hfsq = 0.5 * f * f;
        return k * Ln2Hi - ((hfsq - (s * (hfsq + rr) + k * Ln2Lo)) - f);
    }

    /// <summary>x to the power y; a negative x only with a whole y.</summary>
    public static double Pow(double x, double y)
    {
        // Tested before NaN, so anything to the power 0 is 1.
        if (y == 0) return 1;
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (x == 1) return 1;
        if (x == 0) return y > 0 ? 0 : double.PositiveInfinity;
        if (x > 0) return Exp(y * Log(x));
        if (Math.Floor(y) != y) return double.NaN;
        double v = Exp(y * Log(-x));
        // Doubles from 2^53 up are all even. The remainder takes the sign of y, hence Abs: -3 % 2
        // is -1.
        bool odd = Math.Abs(y) < 9007199254740992.0 && Math.Abs(y % 2) == 1;
        return odd ? -v : v;
    }

    public static float Exp(float x) => (float)Exp((double)x);

    public static float Log(float x) => (float)Log((double)x);

    public static float Pow(float x, float y) => (float)Pow((double)x, (double)y);

    private static double ScaleByPowerOfTwo(double y, int k)
    {
        // Two steps at the ends of the range, so neither factor overflows nor goes subnormal on its own.
        if (k > 1023)
        {
            y *= BitConverter.Int64BitsToDouble(2046L << 52); // 2^1023
            k -= 1023;
        }
        else if (k < -1022)
        {
            y *= BitConverter.Int64BitsToDouble(1L << 52); // 2^-1022
            k += 1022;
            if (k < -1022)
            {
                y *= BitConverter.Int64BitsToDouble(1L << 52);
                k += 1022;
            }
        }
        // Writes k + 1023 into the exponent bits to form 2^k, which needs k from -1022 to 1023;
        // the steps above ensure that for what Exp passes.
        return y * BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);
    }
}
