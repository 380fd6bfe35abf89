using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// The playing part of an animator: the current state, the state being faded in, their times,
/// clip events as they pass, and writing the blended pose to the bound transforms. Everything
/// is sized when bound; a frame allocates nothing.
/// </summary>
internal sealed class Playback
{
    private const int MaxPassesPerFrame = 4;

    private readonly Component _host;
    private readonly AnimationGraph _graph;
    private readonly GraphLayout _layout;
    private readonly Transform?[] _targets;
    private readonly Vector4[] _sum;
    private readonly float[] _weight;
    private readonly Action?[] _calls;
    private readonly byte[] _callState; // 0 not looked up yet, 1 found, 2 missing (warned)

    internal int Current = -1, Next = -1;
    internal float CurrentTime, NextTime, FadeElapsed, FadeDuration;
    internal float PreviousNormalized;
    private bool _currentFresh, _nextFresh;

    /// <summary>Bumped by every state change, so a walk of events can tell that an event changed the state.</summary>
    internal int Version;

    internal Playback(Component host, AnimationGraph graph)
    {
        _host = host;
        _graph = graph;
        _layout = graph.Layout;
        int n = _layout.BindingPaths.Length;
        _targets = new Transform?[n];
        _sum = new Vector4[n];
        _weight = new float[n];
        _calls = new Action?[_layout.EventCount];
        _callState = new byte[_layout.EventCount];
    }

    internal AnimationGraph Graph => _graph;

    // Bound at the first pose rather than when made, so a rig may be built after its animator.
    private bool _bound;

    /// <summary>Finds the animated transforms and the event calls again (the hierarchy changed).</summary>
    internal void Rebind()
    {
        Array.Clear(_calls);
        Array.Clear(_callState);
        Bind();
    }

    /// <summary>Finds the animated transforms by path.</summary>
    private void Bind()
    {
        _bound = true;
        var owner = _host.Object;
        for (int i = 0; i < _targets.Length; i++)
        {
            var path = _layout.BindingPaths[i];
            var o = path.Length == 0 ? owner : owner.Find(path);
            _targets[i] = o != null ? o.Transform : null;
            if (o == null) Warn($"Animator on '{owner.Name}': graph '{_graph.Name}' animates '{path}', which is not under it; that curve is skipped.");
        }
        ResolveEventCalls();
    }

    // The calls of every clip event, looked up with the first pose (a level loading) rather than
    // at the first fire in play, where making the delegates would allocate. An event nobody
    // answers yet is looked up again when it fires, and only then warned about.
    private void ResolveEventCalls()
    {
        var states = _graph.States;
        for (int s = 0; s < states.Count; s++)
        {
            var clip = states[s].Clip;
            if (clip == null) continue;
            for (int e = 0; e < clip.EventCount; e++)
            {
                int slot = _layout.EventBase[s] + e;
                if (_callState[slot] != 0) continue;
                _calls[slot] = ClipEventCalls.Resolve(_host.Object, clip.EventAt(e).Method);
                if (_calls[slot] != null) _callState[slot] = 1;
            }
        }
    }

    // ---- state changes ----

    internal void Play(int state, float normalizedTime)
    {
        Current = state;
        CurrentTime = normalizedTime * _graph.States[state].Length;
        PreviousNormalized = normalizedTime;
        _currentFresh = true;
        Next = -1;
        FadeElapsed = FadeDuration = 0f;
        Version++;
    }

    internal void CrossFade(int state, float duration, float normalizedOffset)
    {
        if (Current < 0 || duration <= 0f) { Play(state, normalizedOffset); return; }
        if (Next >= 0)
        {
            // A fade that is interrupted lets the state that was coming in take over.
            Current = Next;
            CurrentTime = NextTime;
            PreviousNormalized = NormalizedOf(Current, CurrentTime);
        }
        Next = state;
        NextTime = normalizedOffset * _graph.States[state].Length;
        _nextFresh = true;
        FadeElapsed = 0f;
        FadeDuration = duration;
        Version++;
    }

    internal float NormalizedOf(int state, float time)
    {
        float len = _graph.States[state].Length;
        return len > 0f ? time / len : 1f;
    }

    // ---- time ----

    /// <summary>Moves both playing states on by <paramref name="dt"/> seconds and fires the events passed.</summary>
    internal void Advance(float dt)
    {
        if (Current < 0) return;
        int version = Version;
        PreviousNormalized = NormalizedOf(Current, CurrentTime);
        float before = CurrentTime;
        CurrentTime += dt * _graph.States[Current].Speed;
        bool fresh = _currentFresh;
        _currentFresh = false;
        FireEvents(Current, before, CurrentTime, fresh);
        if (Version != version || Next < 0) return;
        before = NextTime;
        NextTime += dt * _graph.States[Next].Speed;
        fresh = _nextFresh;
        _nextFresh = false;
        FireEvents(Next, before, NextTime, fresh);
        if (Version != version) return;
        FadeElapsed += dt;
        if (FadeElapsed >= FadeDuration)
        {
            Current = Next;
            CurrentTime = NextTime;
            PreviousNormalized = NormalizedOf(Current, CurrentTime);
            Next = -1;
            FadeElapsed = FadeDuration = 0f;
            Version++;
        }
    }

    private void FireEvents(int state, float from, float to, bool includeStart)
    {
        var clip = _graph.States[state].Clip;
        if (clip == null || clip.EventCount == 0 || to < from) return;
        if (to == from && !includeStart) return;
        float len = clip.Length;
        int version = Version;
        if (!clip.Loop || len <= 0f)
        {
            for (int i = 0; i < clip.EventCount; i++)
            {
                float e = clip.EventAt(i).Time;
                if ((e > from || (includeStart && e == from)) && e <= to && !Fire(state, i, version)) return;
            }
            return;
        }
        int firstPass = (int)MathF.Floor(from / len);
        int lastPass = (int)MathF.Floor(to / len);
        if (lastPass - firstPass > MaxPassesPerFrame) firstPass = lastPass - MaxPassesPerFrame;
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            float offset = pass * len;
            for (int i = 0; i < clip.EventCount; i++)
            {
                float e = clip.EventAt(i).Time + offset;
                if ((e > from || (includeStart && e == from)) && e <= to && !Fire(state, i, version)) return;
            }
        }
    }

    /// <summary>Calls one event; false when the call changed the animator's state (stop walking the old one's events).</summary>
    private bool Fire(int state, int eventIndex, int version)
    {
        int slot = _layout.EventBase[state] + eventIndex;
        if (_callState[slot] == 0)
        {
            var method = _graph.States[state].Clip!.EventAt(eventIndex).Method;
            _calls[slot] = ClipEventCalls.Resolve(_host.Object, method);
            _callState[slot] = _calls[slot] != null ? (byte)1 : (byte)2;
            if (_calls[slot] == null)
                Warn($"Animator on '{_host.Object.Name}': clip '{_graph.States[state].Clip!.Name}' calls '{method}', but no component there has a public parameterless method of that name.");
        }
        var call = _calls[slot];
        if (call != null)
        {
            try { call(); }
            catch (Exception e) { _host.Runner.ReportHookError(e, _host); }
        }
        return Version == version && _host.IsAlive;
    }

    // ---- pose ----

    internal void WritePose()
    {
        if (Current < 0) return;
        if (!_bound) Bind();
        float w = Next >= 0 && FadeDuration > 0f ? MathF.Min(1f, FadeElapsed / FadeDuration) : 0f;
        Array.Clear(_weight);
        Accumulate(Current, CurrentTime, 1f - w);
        if (Next >= 0) Accumulate(Next, NextTime, w);
        for (int b = 0; b < _targets.Length; b++)
        {
            float weight = _weight[b];
            var t = _targets[b];
            if (weight <= 0f || t == null) continue;
            var v = _sum[b];
            switch (_layout.BindingProperties[b])
            {
                case ClipProperty.Position:
                    if (weight < 1f) v += new Vector4(t.LocalPosition, 0) * (1f - weight);
                    t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case ClipProperty.Scale:
                    if (weight < 1f) v += new Vector4(t.LocalScale, 0) * (1f - weight);
                    t.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                case ClipProperty.Rotation:
                    if (weight < 1f) v = AddRotation(v, t.LocalRotation, 1f - weight);
                    t.LocalRotation = ClipCurve.AsQuaternion(v); // the setter normalises
                    break;
            }
        }
    }

    private void Accumulate(int state, float time, float weight)
    {
        if (weight <= 0f) return;
        var clip = _graph.States[state].Clip;
        if (clip == null) return;
        float t = ClipTime(clip, time);
        var map = _layout.CurveBindings[state];
        for (int c = 0; c < map.Length; c++)
        {
            int b = map[c];
            var curve = clip.CurveAt(c);
            var v = curve.Sample(t);
            if (_weight[b] == 0f) _sum[b] = v * weight;
            else if (curve.Property == ClipProperty.Rotation) _sum[b] = AddRotation(_sum[b], ClipCurve.AsQuaternion(v), weight);
            else _sum[b] += v * weight;
            _weight[b] += weight;
        }
    }

    private static Vector4 AddRotation(Vector4 sum, Quaternion q, float weight)
    {
        var v = new Vector4(q.X, q.Y, q.Z, q.W);
        if (Vector4.Dot(sum, v) < 0f) v = -v;
        return sum + v * weight;
    }

    internal static float ClipTime(Clip clip, float stateTime)
    {
        float len = clip.Length;
        if (len <= 0f) return 0f;
        if (!clip.Loop) return MathF.Max(0f, MathF.Min(stateTime, len));
        float t = stateTime % len;
        if (t < 0f) t += len;
        // The end of a pass shows the last key, not the first of the next pass.
        return t == 0f && stateTime > 0f ? len : t;
    }

    private void Warn(string message)
    {
        var log = _host.Object.Runner?.Log ?? Runner.Current?.Log;
        log?.Warning(message, _host);
    }
}
