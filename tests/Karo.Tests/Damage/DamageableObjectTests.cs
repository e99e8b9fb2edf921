/*
 * Pins down how a damageable part counts health, in which order it reports changes and death, and
 * how its local centre is found. Make creates a Part whose event handlers and DoDeath override
 * write into one list of strings, so a test can compare order, amounts and the health share seen
 * at that moment in a single assertion. The later tests cover a movable part's return to its place
 * and the centre taken from mesh vertices, for which LazyPart skips the usual creation step.
 */
using System.Numerics;
using Karo.Engine;

namespace Karo.Tests.Damage;

public sealed class DamageableObjectTests
{
    private sealed class Part : DamageableObject
    {
        public List<string> Events = new();

        public override void DoDeath()
        {
            // The base method runs first, so anything it raises is listed before "DoDeath".
            base.DoDeath();
            Events.Add("DoDeath");
        }
    }

    // Like a wheel: replaces the creation hook, so the centre is only computed on request.
    private sealed class LazyPart : DamageableObject
    {
        /// <summary>
        /// Initialises health but leaves out the centre, so LocalCenterPoint stays zero until
        /// CalculateLocalCenterPoint is called.
        /// </summary>
        protected override void OnCreate() => InitDamageObject();
    }

    private static Part Make(float health, float maxDamage = float.PositiveInfinity)
    {
        // Health set in this callback becomes the part's initial health; Make(0f) yields an
        // InitHealth of 0. The handlers are attached afterwards, so nothing raised during creation
        // is recorded.
        var p = TestRuntime.Add<Part>("Part", x =>
        {
            x.Health = health;
            x.MaxDamage = maxDamage;
        });
        // HealthPercent is read inside the handler, so the text shows whether health had already
        // changed when the event was raised.
        p.OnChangeHealthAction += d => p.Events.Add($"change {d} at {p.HealthPercent}");
        p.OnDeathAction += () => p.Events.Add("death");
        return p;
    }

    /// <summary>
    /// Negative damage counts as 0 and cannot heal, yet the event still fires with 0. Damage of 25
    /// with a maximum of 10 takes only 10, so health is 90 and the reported change is -10.
    /// </summary>
    [Theory]
    [InlineData(100f, float.PositiveInfinity, -5f, 100f, "change 0 at 1")]
    [InlineData(100f, 10f, 25f, 90f, "change -10 at 0.9")]
    public void DamageIsClampedAndAlwaysReported(float health, float max, float damage, float after, string evt)
    {
        using var rt = TestRuntime.Create();
        var p = Make(health, max);
        p.SetDamage(damage);
        Assert.Equal(after, p.Health);
        Assert.Equal([evt], p.Events);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteDamageIsNoDamageAndIsLoggedOnce(float damage)
    {
        using var rt = TestRuntime.Create(out var log);
        var p = Make(100f);
        p.SetDamage(damage);
        p.SetDamage(damage);
        Assert.Equal(100f, p.Health);
        Assert.Equal(1f, p.HealthPercent);
        Assert.Equal(0f, p.GetClampedDamage(damage));
        // Two bad calls leave one log line, while the change event fires for both, as the list at
        // the end shows.
        Assert.Single(log.Lines);
        Assert.Contains("[Part]", log.Lines[0].Message);

        // The part still lives and dies as before.
        p.SetDamage(150f);
        // The hit of 150 takes health from 100 to -50, but the share reported is 0, not -0.5.
        Assert.True(p.IsDead);
        Assert.Equal(["change 0 at 1", "change 0 at 1", "change -150 at 0", "death", "DoDeath"], p.Events);
    }

    [Fact]
    public void HealthGoesBelowZeroAndDeathFollowsTheChange()
    {
        using var rt = TestRuntime.Create();
        var p = Make(100f);
        p.SetDamage(95f);
        p.Events.Clear();
        p.SetDamage(8f);
        // 95 leaves 5, and 8 more gives -3. Health itself is not floored at zero; only the
        // percentage is.
        Assert.Equal(-3f, p.Health);
        Assert.Equal(0f, p.HealthPercent);
        Assert.Equal(["change -8 at 0", "death", "DoDeath"], p.Events);

        // Dead parts take nothing and say nothing.
        p.Events.Clear();
        p.SetDamage(5f);
        p.Kill();
        Assert.Empty(p.Events);

        p.RestoreObject();
        // The change is measured from the real health, 100 - (-3) = 103, and the dead part is
        // whole again.
        Assert.Equal(["change 103 at 1"], p.Events);
        Assert.Equal(100f, p.Health);
    }

    [Fact]
    public void KillReportsTheOldHealthBeforeDropping()
    {
        using var rt = TestRuntime.Create();
        var p = Make(100f);
        p.SetDamage(60f);
        p.Events.Clear();
        p.Kill();
        // Kill raises its event before it lowers health: 40 is left, so the change is -40 while
        // the share still reads 0.4. SetDamage does the opposite and reports the share after the
        // hit.
        Assert.Equal(["change -40 at 0.4", "death", "DoDeath"], p.Events);
        Assert.Equal(0f, p.Health);
        Assert.Equal(0f, p.HealthPercent);
    }

    [Fact]
    public void UndamagedRestoreRaisesNothingAndZeroHealthIsDeadFromCreation()
    {
        using var rt = TestRuntime.Create();
        var whole = Make(100f);
        whole.RestoreObject();
        Assert.Empty(whole.Events);

        var dead = Make(0f);
        Assert.True(dead.IsDead);
        Assert.Equal(0f, dead.InitHealth);
        // With an initial health of 0 there is no ratio to form, and the share is 1 even though
        // the part is dead and ignores damage.
        Assert.Equal(1f, dead.HealthPercent);
        dead.SetDamage(5f);
        dead.Kill();
        Assert.Empty(dead.Events);

        // Health given to it later is all there is: whole until it is gone again.
        dead.Health = 10f;
        // 10 - 4 leaves 6 and the share remains 1, as there is still no initial health to divide
        // by. The next 6 brings health to 0, the share drops to 0 and death is reported.
        dead.SetDamage(4f);
        Assert.Equal(1f, dead.HealthPercent);
        dead.SetDamage(6f);
        Assert.Equal(0f, dead.HealthPercent);
        Assert.Equal(["change -4 at 1", "change -6 at 0", "death", "DoDeath"], dead.Events);
    }

    [Fact]
    public void MoveablePartReturnsToItsPlaceOnRestore()
    {
        using var rt = TestRuntime.Create();
        var parent = new SceneObject("Car");
        var part = TestRuntime.Add<MoveableDO>("Door", null, parent.Transform);
        part.Transform.LocalPosition = Vector3.Zero;
        var start = part.Transform.LocalPosition;
        // The part starts at zero, so the offset passed in and the resulting local position are
        // the same numbers.
        part.MoveObject(new Vector3(0.1f, 0, -0.2f));
        Assert.Equal(new Vector3(0.1f, 0, -0.2f), part.Transform.LocalPosition);
        part.RestoreObject();
        Assert.Equal(start, part.Transform.LocalPosition);
    }

    [Fact]
    public void CentrePointIsTheMeanOfTheMeshVerticesOrZero()
    {
        using var rt = TestRuntime.Create();
        Assert.Equal(Vector3.Zero, Make(100f).LocalCenterPoint);

        var withMesh = TestRuntime.Add<Part>("Hood", p =>
        {
            var filter = p.SceneObject.AddComponent<Karo.Engine.Rendering.MeshFilter>();
            filter.SharedMesh = new Karo.Engine.Rendering.Mesh { Vertices = [new(0, 0, 0), new(2, 0, 0), new(1, 3, 0)] };
        });
        // Mean of the three vertices: x = (0 + 2 + 1) / 3 = 1 and y = (0 + 0 + 3) / 3 = 1.
        Assert.Equal(new Vector3(1, 1, 0), withMesh.LocalCenterPoint);

        var empty = TestRuntime.Add<Part>("Empty", p =>
            p.SceneObject.AddComponent<Karo.Engine.Rendering.MeshFilter>().SharedMesh = new Karo.Engine.Rendering.Mesh());
        // A mesh without vertices must give zero, not the NaN that dividing by a count of 0 would
        // produce.
        Assert.Equal(Vector3.Zero, empty.LocalCenterPoint);

        var lazy = TestRuntime.Add<LazyPart>("Wheel", p =>
            p.SceneObject.AddComponent<Karo.Engine.Rendering.MeshFilter>().SharedMesh = new Karo.Engine.Rendering.Mesh { Vertices = [new(0, 0, 2), new(0, 0, 4)] });
        Assert.Equal(Vector3.Zero, lazy.LocalCenterPoint);
        // The mean z is (2 + 4) / 2 = 3. Asking twice must not shift the result, and
        // LocalCenterPoint then holds it too.
        Assert.Equal(new Vector3(0, 0, 3), lazy.CalculateLocalCenterPoint());
        Assert.Equal(new Vector3(0, 0, 3), lazy.CalculateLocalCenterPoint());
        Assert.Equal(new Vector3(0, 0, 3), lazy.LocalCenterPoint);
    }
}
