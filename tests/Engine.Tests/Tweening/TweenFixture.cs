namespace Corvanta.Engine.Tests.Tweening;

/// <summary>The tween runner is process-wide: tests that drive it run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TweenCollection
{
    public const string Name = "Tweens";
}

/// <summary>Starts every test with an empty runner and the stock default ease, and drives frames by hand.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected TweenTestBase()
    {
        TweenRunner.Clear();
        Tweens.DefaultEase = Ease.OutQuad;
    }

    public void Dispose()
    {
        TweenRunner.Clear();
        Tweens.DefaultEase = Ease.OutQuad;
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs <paramref name="frames"/> tween passes of <paramref name="dt"/> seconds (scaled and unscaled alike).</summary>
    protected static void Step(float dt, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            TweenRunner.Update(dt, dt);
        }
    }

    /// <summary>A float that tweens read and write, with a count of writes.</summary>
    protected sealed class Box
    {
        public float Value;
        public int Writes;

        public float Get() => Value;

        public void Set(float v)
        {
            Value = v;
            Writes++;
        }
    }
}
