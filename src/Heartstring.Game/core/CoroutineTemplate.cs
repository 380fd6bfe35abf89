using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Ready-made stepped routines on a host component. Every result is already started (it ran to
/// its first wait inside the call) unless said otherwise. Timed waits and interpolation progress
/// use scaled game time, so a time scale of 0 holds them; next-frame waits still pass.
/// </summary>
public static partial class CoroutineTemplate
{
    /// <summary>Shapes an interpolation: delay, ping-pong, repeat, interval and curve.</summary>
    public class Settings
    {
        public bool invokeOnceBeforeDelay;
        public float delay;
        public bool pingPong;
        public bool repeat;
        public float interval;
        public Curve curve;

        public Settings()
        {
            curve = LinearCurve;
        }

        public Settings(bool invokeOnceBeforeDelay, float delay, bool pingPong, bool repeat, float interval, Curve? curve)
        {
            this.invokeOnceBeforeDelay = invokeOnceBeforeDelay;
            this.delay = delay;
            this.pingPong = pingPong;
            this.repeat = repeat;
            this.interval = interval;
            this.curve = curve ?? LinearCurve;
        }
    }

    /// <summary>A new cubic ease-in-out curve (3x² − 2x³) on each read.</summary>
    public static Curve EaseInOutCurve => Curve.EaseInOut();

    /// <summary>A new linear curve on each read; the default of <see cref="Settings"/>.</summary>
    public static Curve LinearCurve => Curve.Linear();

    /// <summary>Interpolates from <paramref name="from"/> to <paramref name="to"/> (unclamped) over <paramref name="time"/> seconds.</summary>
    public static CoroutineItem LerpCoroutine(Component host, float time, float from, float to, Action<float> action, Action? onEnd = null, Settings? settings = null)
        => new(host, FloatLerp(host, time, from, to, action, onEnd, settings), true);

    /// <summary>The same interpolation in a chain item, started at once only when <paramref name="chainHead"/> is true.</summary>
    public static CoroutineChainItem LerpCoroutine(Component host, bool chainHead, float time, float from, float to, Action<float> action, Action? onEnd = null, Settings? settings = null)
        => new(host, FloatLerp(host, time, from, to, action, onEnd, settings), chainHead);

    /// <summary>Waits <paramref name="time"/> scaled seconds, then calls <paramref name="action"/>.</summary>
    public static CoroutineItem WaitAndDoCoroutine(Component host, float time, Action action)
        => new(host, WaitAndDo(time, action), true);

    /// <summary>Waits until the next frame, then calls <paramref name="action"/>.</summary>
    public static CoroutineItem DoAfterNextFrameCoroutine(Component host, Action action)
        => new(host, DoAfterNextFrame(action), true);

    /// <summary>Calls <paramref name="action"/>(0) now, then (1), (2)… every <paramref name="interval"/> seconds until stopped or its host goes.</summary>
    public static CoroutineItem RepeatCoroutine(Component host, float interval, Action<int> action)
        => new(host, Repeat(interval, action), true);

    /// <summary>
    /// Fades a graphic's alpha to <paramref name="to"/>. Its colour is read once, now; every frame's
    /// value is written back, overwriting any other change of its colour made during the fade.
    /// </summary>
    public static CoroutineItem ChangeAlpha(Component host, float time, UiGraphic graphic, float to, Action? onEnd = null, Settings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var from = graphic.Color;
        return new CoroutineItem(host, Interpolation(host.Runner.Clock, time, new GraphicBlend(graphic, from, from.WithAlpha(to)), onEnd, settings), true);
    }

    /// <summary>The same fade on any colour, given how to read and write it.</summary>
    public static CoroutineItem ChangeAlpha(Component host, float time, Func<Vector4> readColor, Action<Vector4> writeColor, float to, Action? onEnd = null, Settings? settings = null)
    {
        var from = readColor();
        return new CoroutineItem(host, Interpolation(host.Runner.Clock, time, new ColourBlend(writeColor, from, from.WithAlpha(to)), onEnd, settings), true);
    }

    private static Routine FloatLerp(Component host, float time, float from, float to, Action<float> action, Action? onEnd, Settings? settings)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Interpolation(host.Runner.Clock, time, new FloatBlend(action, from, to), onEnd, settings);
    }

    /// <summary>
    /// The plain interpolation (no delay or repeat, the linear curve) as a routine to start, for a
    /// component that runs it again and again, such as a panel's fades: it steps exactly as
    /// <see cref="LerpCoroutine(Component, float, float, float, Action{float}, Action?, Settings?)"/>
    /// does, without the handle object.
    /// </summary>
    public static Routine Lerp(Component host, float time, float from, float to, Action<float> action, Action? onEnd = null) =>
        FloatLerp(host, time, from, to, action, onEnd, null);

    // What an interpolation writes for a blend factor. Structs held by the routine itself, so a
    // fade or a lerp makes no closure.
    private interface IBlend
    {
        void Apply(float k);
    }

    private readonly struct FloatBlend(Action<float> action, float from, float to) : IBlend
    {
        public void Apply(float k) => action(from + (to - from) * k);
    }

    private readonly struct ColourBlend(Action<Vector4> write, Vector4 from, Vector4 to) : IBlend
    {
        public void Apply(float k) => write(from + (to - from) * k);
    }

    private readonly struct GraphicBlend(UiGraphic graphic, Vector4 from, Vector4 to) : IBlend
    {
        public void Apply(float k) => graphic.Color = from + (to - from) * k;
    }

    // The shape of an interpolation given none; never handed out, so nobody changes it.
    private static readonly Settings Plain = new();

    /// <summary>
    /// The interpolation core: <paramref name="blend"/> gets the curve's blend factor each frame.
    /// The last value of a pass is exactly curve(1) (curve(0) after a ping-pong), whatever the
    /// frame timing; a time of 0 or less delivers it inside the first step.
    /// </summary>
    private static async Routine Interpolation<TBlend>(Clock clock, float time, TBlend blend, Action? onEnd, Settings? settings)
        where TBlend : struct, IBlend
    {
        settings ??= Plain;
        var curve = settings.curve;
        if (settings.delay > 0)
        {
            if (settings.invokeOnceBeforeDelay) blend.Apply(curve.Evaluate(0f));
            await Wait.Seconds(settings.delay);
        }
        do
        {
            float t = 0f;
            while (t < time)
            {
                blend.Apply(curve.Evaluate(t / time));
                await Wait.NextFrame;
                t += clock.DeltaTime;
            }
            if (!settings.pingPong) blend.Apply(curve.Evaluate(1f));
            else
            {
                t = time;
                while (t > 0f)
                {
                    blend.Apply(curve.Evaluate(t / time));
                    await Wait.NextFrame;
                    t -= clock.DeltaTime;
                }
                blend.Apply(curve.Evaluate(0f));
            }
            onEnd?.Invoke();
            await Wait.Seconds(settings.interval);
        }
        while (settings.repeat);
    }

    private static Routine WaitAndDo(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Body(time, action);

        static async Routine Body(float time, Action action)
        {
            await Wait.Seconds(time);
            action();
        }
    }

    private static Routine DoAfterNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Body(action);

        static async Routine Body(Action action)
        {
            await Wait.NextFrame;
            action();
        }
    }

    private static Routine Repeat(float interval, Action<int> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Body(interval, action);

        static async Routine Body(float interval, Action<int> action)
        {
            for (int i = 0; ; i++)
            {
                action(i);
                await Wait.Seconds(interval);
            }
        }
    }
}
