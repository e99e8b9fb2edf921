/*
 * Scans the compiled method bodies of the simulation assemblies for calls to System.Numerics
 * members whose rounding depends on the processor. Callees walks a method's IL and yields the
 * methods it refers to, IsFused decides which are banned, and the main test lists every offending
 * pair. A second test runs the same two helpers on a method known to make such a call, so the scan
 * cannot pass merely by seeing nothing. The last test compares PlainMath with System.Numerics on
 * random poses, within tolerances.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Karo.Engine.Mathematics;

namespace Karo.Game.Tests;

/// <summary>
/// The same seed plays the same run on every processor only while nothing the game computes goes through the
/// System.Numerics members that fuse multiply and add where the hardware can: they round differently with and
/// without FMA. The game's code calls <see cref="PlainMath"/> instead; only the window backend, which draws and
/// feeds nothing back, may call them.
/// </summary>
public sealed class SameRoundingTests
{
    /// <summary>
    /// Only assemblies named here are scanned, so a new one that takes part in the simulation has
    /// to be added. A name that cannot be loaded throws and fails the test.
    /// </summary>
    private static readonly string[] Simulated = ["Karo.Engine", "Karo", "Karo.Modules", "Karo.Content", "Karo.Frontend", "Karo.Game"];

    /// <summary>
    /// Maps an opcode's numeric value to its description, which tells Callees how long the operand
    /// is. Two-byte opcodes have negative keys, because 0xFE01 as a short is -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> ByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Fact]
    public void NothingTheGameComputesCallsAFusedNumericsMember()
    {
        // The set keeps each caller and callee pair once and in a stable order, so a failure reads
        // the same on each run.
        var calls = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var name in Simulated)
        {
            // GetTypes includes nested types, so the bodies of lambdas and iterators are scanned
            // too.
            foreach (var type in Assembly.Load(name).GetTypes())
            {
                if (type == typeof(PlainMath))
                {
                    continue;
                }

                // DeclaredOnly keeps inherited methods from being scanned again under each derived
                // type. Constructors are joined in below because GetMethods does not return them.
                const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                         BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    foreach (var callee in Callees(method))
                    {
                        if (IsFused(callee))
                        {
                            calls.Add($"{type.FullName}.{method.Name} calls {callee.DeclaringType!.Name}.{callee.Name}({string.Join(", ", callee.GetParameters().Select(p => p.ParameterType.Name))})");
                        }
                    }
                }
            }
        }

        Assert.True(calls.Count == 0, "use PlainMath instead:" + Environment.NewLine + string.Join(Environment.NewLine, calls));
    }

    [Fact]
    public void TheScanSeesAFusedCall()
    {
        var method = typeof(SameRoundingTests).GetMethod(nameof(FusedOnPurpose), BindingFlags.NonPublic | BindingFlags.Static)!;
        Assert.Contains(Callees(method), IsFused);
    }

    /// <summary>The helpers give what System.Numerics gives, to rounding, for the poses the scene builds.</summary>
    [Fact]
    public void PlainMathAgreesWithSystemNumerics()
    {
        // The fixed seed repeats the same poses on each run; F gives values from -10 up to 10.
        var random = new Random(3);
        float F() => (float)(random.NextDouble() * 20 - 10);
        Vector3 V() => new(F(), F(), F());
        Quaternion Q() => Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
        // Each scale factor lies between 0.5 and 2.5, never near zero, so the matrix can always be
        // inverted.
        Matrix4x4 M() => Matrix4x4.CreateScale(new Vector3(0.5f) + Vector3.Abs(V()) / 5f) * Matrix4x4.CreateFromQuaternion(Q()) *
                         Matrix4x4.CreateTranslation(V());

        for (int i = 0; i < 500; i++)
        {
            // Dividing by 10 puts t between -1 and 1, so the interpolations are also tried outside
            // their usual 0 to 1.
            var (a, b, v, t) = (M(), M(), V(), F() / 10f);
            AssertClose(a * b, PlainMath.Multiply(a, b));
            Assert.True(PlainMath.Invert(a, out var inverse));
            Assert.True(Matrix4x4.Invert(a, out var expected));
            AssertClose(expected, inverse);
            AssertClose(Matrix4x4.Identity, PlainMath.Multiply(a, inverse));
            Assert.True(Vector3.Distance(Vector3.Transform(v, a), PlainMath.Transform(v, a)) < 1e-3f);
            Assert.True(Vector3.Distance(Vector3.TransformNormal(v, a), PlainMath.TransformNormal(v, a)) < 1e-3f);
            Assert.True(Vector3.Distance(Vector3.Lerp(v, -v, t), PlainMath.Lerp(v, -v, t)) < 1e-4f);
            var (p, q) = (Q(), Q());
            var lerp = PlainMath.Lerp(p, q, t);
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is ignored.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Lerp(p, q, t), lerp)) > 0.99999f);
        }

        // At t = 1 the end point must come back exactly, without tolerance; computing a + (b - a)
        // * t could miss it by a rounding error.
        Assert.Equal(new Vector3(1, 2, 3), PlainMath.Lerp(new Vector3(-7, 0.1f, 9), new Vector3(1, 2, 3), 1f));
        // A zero scale on one axis makes the determinant zero: the inverse must report false and
        // fill the result with NaN.
        Assert.False(PlainMath.Invert(Matrix4x4.CreateScale(1f, 0f, 1f), out var none));
        Assert.True(float.IsNaN(none.M11));
    }

    /// <summary>
    /// Exists only to be scanned, never called. It has to stay a matrix-by-matrix product, which
    /// compiles to a call of op_Multiply.
    /// </summary>
    private static Matrix4x4 FusedOnPurpose(Matrix4x4 a, Matrix4x4 b) => a * b;

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                // The tolerance is absolute for small entries and relative above 1: an expected
                // 0.2 may be off by 0.001, an expected 50 by 0.05.
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-3f * MathF.Max(1f, MathF.Abs(expected[r, c])),
                    $"[{r},{c}] {expected[r, c]} vs {actual[r, c]}");
            }
        }
    }

    /// <summary>
    /// Matches by declaring type, name and parameter types, since overloads differ: a matrix times
    /// a matrix is banned but a matrix times a float is not, and Vector3.Transform is banned with a
    /// matrix but not with a quaternion.
    /// </summary>
    private static bool IsFused(MethodBase m)
    {
        var type = m.DeclaringType;
        var parameters = m.GetParameters().Select(p => p.ParameterType).ToArray();
        if (m.Name == "MultiplyAddEstimate")
        {
            return true;
        }

        if (type == typeof(Matrix4x4))
        {
            return m.Name is "Invert" or "Lerp" or "CreateReflection" ||
                   (m.Name is "op_Multiply" or "Multiply" && parameters.All(p => p == typeof(Matrix4x4)));
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            return m.Name is "Lerp" or "Reflect" or "TransformNormal" ||
                   (m.Name == "Transform" && parameters.Any(p => p == typeof(Matrix4x4) || p == typeof(Matrix3x2)));
        }

        return (type == typeof(Quaternion) && m.Name == "Lerp") ||
               (type == typeof(Plane) && m.Name == "Transform" && parameters.Contains(typeof(Matrix4x4))) ||
               (type == typeof(float) && m.Name == "Lerp");
    }

    // Every method a body calls, read off its IL.
    private static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        // Abstract and extern methods have no IL body and so yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            yield break;
        }

        int i = 0;
        while (i < il.Length)
        {
            // The byte 0xFE announces a two-byte opcode: FE 01 is looked up as 0xFE01, and the
            // index moves on to the second byte. The increment that follows then steps past the
            // opcode in both cases.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[++i]) : il[i];
            i++;
            var op = ByValue[value];
            int operand = i;
            i += OperandSize(op.OperandType, il, i);
            // This operand type covers call, callvirt and newobj, and also ldftn, so a method that
            // is only turned into a delegate is found as well.
            if (op.OperandType == OperandType.InlineMethod)
            {
                int token = BitConverter.ToInt32(il, operand);
                MethodBase? callee = null;
                try
                {
                    // Tokens inside generic code can refer to type parameters, so the generic
                    // arguments of the type and the method are passed along to resolve them.
                    callee = method.Module.ResolveMethod(token,
                        method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null,
                        method.IsGenericMethod ? method.GetGenericArguments() : null);
                }
                catch (ArgumentException)
                {
                    // A generic callee outside this context: none of the fused members is generic.
                }

                if (callee is not null)
                {
                    yield return callee;
                }
            }
        }
    }

    /// <summary>
    /// Gives the operand's length in bytes. It must be exact, because one wrong size makes the walk
    /// read operands as opcodes from there on. A switch holds a 4-byte count and then 4 bytes per
    /// target, so three targets take 16; the remaining kinds, such as tokens and long branches,
    /// take 4.
    /// </summary>
    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
