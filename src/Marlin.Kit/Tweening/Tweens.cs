using System.Numerics;

namespace Marlin.Kit.Tweening;

/// <summary>
/// Starts, advances and kills tweens. Setters take the target as an argument so a static lambda
/// (<c>static (s, v) =&gt; s.Value = v</c>) allocates nothing; tween objects are pooled, so the
/// steady state allocates nothing. <see cref="Update"/> runs once a frame from the one driver
/// behind <see cref="DriverNeeded"/> (the shell's frame schedule while it runs, otherwise
/// <see cref="KitRuntime.Install"/>'s); tests may call it directly.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> Running = [];

    /// <summary>Called when a tween starts while none runs, so a frame driver can be attached (one driver: set it with ??=).</summary>
    public static Action? DriverNeeded { get; set; }

    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in Running)
            {
                if (t.IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public static Tween Float<T>(T target, float from, float to, float duration, Action<T, float> setter)
        where T : class =>
        Start(target, duration, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), 1, setter, null);

    /// <summary>Tweens from the value the getter reads when playback starts (after the delay).</summary>
    public static Tween Float<T>(T target, Func<T, float> getter, float to, float duration, Action<T, float> setter)
        where T : class =>
        Start(target, duration, Vector4.Zero, new Vector4(to, 0, 0, 0), 1, setter, t => new Vector4(getter(t), 0, 0, 0));

    public static Tween Float2<T>(T target, Vector2 from, Vector2 to, float duration, Action<T, Vector2> setter)
        where T : class =>
        Start(target, duration, new Vector4(from, 0, 0), new Vector4(to, 0, 0), 2, setter, null);

    public static Tween Float3<T>(T target, Vector3 from, Vector3 to, float duration, Action<T, Vector3> setter)
        where T : class =>
        Start(target, duration, new Vector4(from, 0), new Vector4(to, 0), 3, setter, null);

    public static Tween Float3<T>(T target, Func<T, Vector3> getter, Vector3 to, float duration, Action<T, Vector3> setter)
        where T : class =>
        Start(target, duration, Vector4.Zero, new Vector4(to, 0), 3, setter, t => new Vector4(getter(t), 0));

    public static Tween Float4<T>(T target, Vector4 from, Vector4 to, float duration, Action<T, Vector4> setter)
        where T : class =>
        Start(target, duration, from, to, 4, setter, null);

    /// <summary>Kills every tween of <paramref name="target"/>; without <paramref name="complete"/> no completion runs. Returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in Running)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Advances every tween: game-time tweens by <paramref name="deltaTime"/>, the others by <paramref name="unscaledDeltaTime"/>.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        // Tweens started by callbacks during this pass run from the next frame; finished and
        // killed ones stay in the list, inactive, until the compaction below.
        var count = Running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = Running[i];
            if (t.IsActive)
            {
                t.Step(t.UseUnscaledTime ? unscaledDeltaTime : deltaTime);
            }
        }

        Compact();
    }

    /// <summary>Kills all tweens without completing them (tests, restarts).</summary>
    public static void Reset()
    {
        foreach (var t in Running)
        {
            if (t.IsActive)
            {
                t.Kill();
            }
        }

        Compact();
        Running.Clear();
    }

    private static Tween Start<T>(T target, float duration, Vector4 from, Vector4 to, int width, Delegate setter, Func<T, Vector4>? readFrom)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(setter);
        if (Running.Count == 0)
        {
            DriverNeeded?.Invoke();
        }

        var tween = Tween<T>.Rent();
        tween.Init(target, duration, from, to, width, setter, readFrom);
        Running.Add(tween);
        return tween;
    }

    private static void Compact()
    {
        var kept = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.IsActive)
            {
                Running[kept++] = t;
            }
            else
            {
                t.Detach();
                t.ReturnToPool();
            }
        }

        Running.RemoveRange(kept, Running.Count - kept);
    }
}
