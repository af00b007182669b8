// Tweens of a UI element's uniform scale, advanced with the routines.
namespace Salvo.Engine;

/// <summary>Easing curves for tweens.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    InOutQuad,
}

/// <summary>A running scale tween.</summary>
public sealed class ScaleTween
{
    internal ScaleTween(SceneObject target, float from, float to, float duration, Ease ease, double start)
    {
        Target = target; From = from; To = to; Duration = duration; Ease = ease; StartTime = start;
    }

    public SceneObject Target { get; }
    public float From { get; }
    public float To { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    internal double StartTime { get; }
    public bool IsDone { get; internal set; }

    internal static float Apply(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        _ => t,
    };
}

/// <summary>Runs every tween of a world.</summary>
public sealed class TweenRunner
{
    /// <summary>The easing used when a caller names none.</summary>
    public const Ease DefaultEase = Ease.InOutQuad;

    private readonly IFrameClock clock;
    private readonly List<ScaleTween> running = new();

    /// <summary>A runner whose tweens run on this clock.</summary>
    public TweenRunner(IFrameClock clock) => this.clock = clock;

    /// <summary>Number of tweens still running.</summary>
    public int Count => running.Count;

    /// <summary>Tweens the object's uniform scale from its current x scale to a target over a duration.</summary>
    public ScaleTween ScaleTo(SceneObject target, float to, float duration, Ease ease = DefaultEase)
    {
        var tween = new ScaleTween(target, target.LocalScale.X, to, duration, ease, clock.Time);
        running.Add(tween);
        return tween;
    }

    /// <summary>Ends the object's running tweens at once, each at its target scale.</summary>
    public void Finish(SceneObject target)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            var tween = running[i];
            if (!ReferenceEquals(tween.Target, target)) continue;
            if (!target.IsDestroyed) target.SetUniformScale(tween.To);
            tween.IsDone = true;
            running.RemoveAt(i);
        }
    }

    // At once, a tween only jumps to its end: a tween animates a look, never what the game does.
    internal void Advance(bool atOnce = false)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            var tween = running[i];
            if (tween.Target.IsDestroyed) { tween.IsDone = true; running.RemoveAt(i); continue; }
            var t = atOnce || tween.Duration <= 0 ? 1f : (float)Math.Clamp((clock.Time - tween.StartTime) / tween.Duration, 0, 1);
            // Close enough counts as the end, so a 10 s tween ends on the frame of the 10th second.
            if (t > 1 - 1e-5f) t = 1;
            tween.Target.SetUniformScale(tween.From + (tween.To - tween.From) * ScaleTween.Apply(tween.Ease, t));
            if (t >= 1) { tween.IsDone = true; running.RemoveAt(i); }
        }
    }
}
