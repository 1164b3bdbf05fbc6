/*
 * Compares the game's own maths functions with the platform's over wide sweeps and special values,
 * then checks that the game's compiled assembly refers to none of the platform functions it is
 * meant to replace. The numeric cases share Sweep for their inputs and Close for the comparison,
 * which treats NaN and infinity apart from ordinary values. The assembly check reads metadata
 * instead of source, so aliases and static imports cannot hide a call. A last test compares
 * rotations built from Euler angles with the platform's.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

/// <summary>The game's own maths: close to the platform's, and the only maths the simulation uses.</summary>
public class GameMathTests
{
    private static IEnumerable<double> Sweep(double from, double to, int n)
    {
        // Yields n + 1 values with both ends included: Sweep(-1, 1, 4) gives -1, -0.5, 0, 0.5, 1.
        for (int i = 0; i <= n; i++) yield return from + (to - from) * i / n;
    }

    // Relative error against the platform's answer, with an absolute floor near zero.
    private static void Close(double want, double got, double tolerance, string what)
    {
        // NaN compares false with everything, so it must be settled before the error is computed.
        if (double.IsNaN(want)) { Assert.True(double.IsNaN(got), what); return; }
        // An infinite value would make the error below NaN, so infinities must match exactly, sign
        // included.
        if (double.IsInfinity(want)) { Assert.Equal(want, got); return; }
        // Below 1e-12 the divisor stays at 1e-12 and the test becomes absolute: for a wanted 0 and
        // a tolerance of 4e-16, the result may be off by 4e-28.
        double err = Math.Abs(want - got) / Math.Max(1e-300, Math.Max(Math.Abs(want), 1e-12));
        Assert.True(err <= tolerance, $"{what}: {got:R}, the platform gives {want:R}");
    }

    /// <summary>
    /// Each name selects a case in the switch below, which has no default, so a new name needs its
    /// own case.
    /// </summary>
    public static TheoryData<string> Functions => new() { "sin", "cos", "atan2", "asin", "acos", "exp", "log", "pow" };

    [Theory]
    [MemberData(nameof(Functions))]
    public void Each_function_agrees_with_the_platform_to_the_last_bits(string name)
    {
        // A little under two steps of double precision at 1, where one step is about 2.2e-16.
        const double tol = 4e-16;
        switch (name)
        {
            case "sin":
                // Near a zero crossing a tiny absolute error is large relative to the result, so
                // the tolerance loosens where the sine is below 1e-3.
                foreach (var x in Sweep(-2000, 2000, 40_001)) Close(Math.Sin(x), GameMath.Sin(x), Math.Abs(Math.Sin(x)) < 1e-3 ? 1e-12 : tol, $"sin {x}");
                // The float overload is judged by absolute error, about one float step at 1.
                foreach (var x in Sweep(-10, 10, 2001)) Assert.True(Math.Abs(MathF.Sin((float)x) - GameMath.Sin((float)x)) <= 1.2e-7f, $"sinf {x}");
                break;
            case "cos":
                foreach (var x in Sweep(-2000, 2000, 40_001)) Close(Math.Cos(x), GameMath.Cos(x), Math.Abs(Math.Cos(x)) < 1e-3 ? 1e-12 : tol, $"cos {x}");
                break;
            case "atan2":
                // The angles run slightly past pi on both sides to cover every quadrant, and the
                // radii show that the scale of the arguments does not matter.
                foreach (var a in Sweep(-3.2, 3.2, 641))
                    foreach (var r in new[] { 1e-6, 0.5, 3, 1e9 })
                    {
                        double y = r * Math.Sin(a), x = r * Math.Cos(a);
                        Close(Math.Atan2(y, x), GameMath.Atan2(y, x), tol, $"atan2 {y} {x}");
                        Close(MathF.Atan2((float)y, (float)x), GameMath.Atan2((float)y, (float)x), 2e-7, $"atan2f {y} {x}");
                    }
                // The axes and signed zeros must match exactly: (0, -1) gives pi, while (-0, -1)
                // gives -pi.
                foreach (var (y, x) in new[] { (0.0, 0.0), (0.0, -1.0), (-0.0, -1.0), (1.0, 0.0), (-1.0, 0.0), (0.0, 5.0) })
                    Assert.Equal(Math.Atan2(y, x), GameMath.Atan2(y, x));
                break;
            case "asin":
                foreach (var x in Sweep(-1, 1, 4001)) Close(Math.Asin(x), GameMath.Asin(x), 1e-15, $"asin {x}");
                Assert.True(double.IsNaN(GameMath.Asin(1.5)));
                break;
            case "acos":
                foreach (var x in Sweep(-1, 1, 4001)) Close(Math.Acos(x), GameMath.Acos(x), 1e-15, $"acos {x}");
                break;
            case "exp":
                // Below about -708 the result is smaller than the smallest normal double and has
                // fewer significant bits, hence the looser tolerance.
                foreach (var x in Sweep(-740, 709, 29_001)) Close(Math.Exp(x), GameMath.Exp(x), x < -708 ? 1e-10 : tol, $"exp {x}");
                // Beyond about 709.78 the result overflows a double; at -800 it underflows to
                // zero.
                Assert.Equal(double.PositiveInfinity, GameMath.Exp(800.0));
                Assert.Equal(0, GameMath.Exp(-800.0));
                break;
            case "log":
                // The added values reach a subnormal input, a huge one, and 1, where the logarithm
                // is exactly zero.
                foreach (var x in Sweep(1e-6, 50, 20_001).Concat([1e-310, 1e300, 1, 2, Math.E])) Close(Math.Log(x), GameMath.Log(x), tol, $"log {x}");
                Assert.Equal(double.NegativeInfinity, GameMath.Log(0.0));
                Assert.True(double.IsNaN(GameMath.Log(-1.0)));
                break;
            case "pow":
                // The grid includes undefined and infinite results: -2 to the -0.5 is NaN and 0 to
                // the -3 is infinity, which Close handles in its first two branches.
                foreach (var x in new[] { 0.1, 0.5, 0.97, 2, 10, -2, 0 })
                    foreach (var y in new[] { -3.0, -0.5, 0, 0.5, 1, 2, 3, 7.25 })
                        Close(Math.Pow(x, y), GameMath.Pow(x, y), 1e-14, $"pow {x} {y}");
                break;
        }
    }

    // What goes through the C library on each system: the simulation must call none of it.
    private static readonly HashSet<string> PlatformMaths =
    [
        "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Atan2", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
        "SinCos", "SinPi", "CosPi", "TanPi", "SinCosPi", "AsinPi", "AcosPi", "AtanPi", "Atan2Pi",
        "Pow", "Exp", "Exp2", "Exp10", "ExpM1", "Exp2M1", "Exp10M1", "Log", "Log2", "Log10", "LogP1", "Log2P1", "Log10P1",
        "Cbrt", "Hypot", "RootN",
    ];

    /// <summary>
    /// These platform methods take angles or interpolate rotations, so they use trigonometry
    /// internally even though their names are not in the list above.
    /// </summary>
    private static readonly HashSet<string> RotationMakers =
    [
        "CreateFromAxisAngle", "CreateFromYawPitchRoll", "Slerp", "CreateRotation", "CreateRotationX", "CreateRotationY",
        "CreateRotationZ", "CreatePerspectiveFieldOfView",
    ];

    [Fact]
    public void Nothing_in_the_simulation_calls_the_platforms_maths()
    {
        var path = typeof(GameMath).Assembly.Location;
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var found = new List<string>();
        // An external member appears here once however often it is called, so the failure names
        // the function but not the calling place.
        foreach (var h in md.MemberReferences)
        {
            var m = md.GetMemberReference(h);
            // The parent can also be another kind of handle, such as a constructed generic type,
            // and the cast below holds only for a type reference.
            if (m.Parent.Kind != HandleKind.TypeReference) continue;
            var t = md.GetTypeReference((TypeReferenceHandle)m.Parent);
            string ns = md.GetString(t.Namespace), type = md.GetString(t.Name), name = md.GetString(m.Name);
            // The type alone is no offence: Math.Sin is reported, but Math.Abs passes because its
            // name is not in PlatformMaths.
            bool numeric = (ns, type) is ("System", "Math" or "MathF" or "Double" or "Single" or "Half")
                || ns is "System.Numerics" or "System.Runtime.Intrinsics";
            // The three names form one pattern after "is", so the namespace condition applies to
            // all of them.
            bool rotation = ns == "System.Numerics" && type is "Quaternion" or "Matrix3x2" or "Matrix4x4";
            if ((numeric && PlatformMaths.Contains(name)) || (rotation && RotationMakers.Contains(name)))
                found.Add($"{ns}.{type}.{name}");
        }
        Assert.True(found.Count == 0, $"the game calls the platform's {string.Join(", ", found.Distinct())}: use GameMath");
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(0, 0, 270)]
    [InlineData(30, 45, 200)]
    [InlineData(0, 180, 33)]
    public void The_games_rotations_are_the_platforms(float x, float y, float z)
    {
        const float deg = MathF.PI / 180f;
        var want = x == 0 && y == 0
            ? System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, z * deg)
            : System.Numerics.Quaternion.CreateFromYawPitchRoll(y * deg, x * deg, z * deg);
        var got = Rotations.FromEuler(new System.Numerics.Vector3(x, y, z));
        // A dot product of 1 means equal quaternions. The limit allows a difference of about 0.16
        // degrees, and a negated quaternion fails although it describes the same rotation.
        Assert.True(System.Numerics.Quaternion.Dot(want, got) > 1 - 1e-6f, $"{got} against {want}");
    }
}
